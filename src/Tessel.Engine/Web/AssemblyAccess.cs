using System.Runtime.CompilerServices;

// Tests of the shell drive body handlers piece by piece, as a request would.
[assembly: InternalsVisibleTo("Tessel.Shell.Tests")]
