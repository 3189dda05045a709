using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>The authoring commands ("build") one component entry of a template or scene asks for, and where they stand.</summary>
internal sealed record AuthoringRequest(Component Component, JsonNode Commands, string Where);
