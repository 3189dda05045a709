using System.Runtime.CompilerServices;

// The pool's idle count and the receive queue's memory are internal; their tests read them to check the bounds.
[assembly: InternalsVisibleTo("Corvel.Shell.Tests")]
