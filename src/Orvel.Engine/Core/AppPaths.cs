namespace Orvel.Engine.Core;

/// <summary>The folders the program reads and writes.</summary>
/// <param name="PersistentData">Writable and kept across runs: preferences, downloads, the scripts' files.</param>
/// <param name="Builtin">Read-only files shipped with the program: settings, localisation, the opening video.</param>
public sealed record AppPaths(string PersistentData, string Builtin)
{
    /// <summary>The user's application-data folder for this program.</summary>
    public static string DefaultPersistentData() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orvel");

    /// <summary>Resolves a built-in file by its relative path.</summary>
    public string BuiltinFile(string relativePath) => Path.Combine(Builtin, relativePath);
}
