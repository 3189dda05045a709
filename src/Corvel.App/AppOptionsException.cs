namespace Corvel.App;

/// <summary>A command line the app cannot run with; the message names the flag.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
