using System.Runtime.CompilerServices;

// The installer's tests read its state and reset its shared tables between runs.
[assembly: InternalsVisibleTo("Tessel.Shell.Tests")]
