namespace Tessel.Shell.Compress;

/// <summary>A decompression or an extraction would have written more than its budget allows.</summary>
public sealed class OutputBudgetException(string message) : IOException(message);
