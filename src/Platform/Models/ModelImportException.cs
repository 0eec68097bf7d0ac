namespace Careloom.Platform.Models;

/// <summary>A model file that cannot be used; the message names the file and the fault.</summary>
internal sealed class ModelImportException(string message) : Exception(message);
