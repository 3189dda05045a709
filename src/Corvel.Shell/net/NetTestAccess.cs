using System.Runtime.CompilerServices;

// The pool's idle count is internal; its tests read it to check the cap.
[assembly: InternalsVisibleTo("Corvel.Shell.Tests")]
