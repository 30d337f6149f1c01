namespace Orvel.Database;

/// <summary>A statement was asked of a database that is not open (never opened, failed to open, or disposed).</summary>
public sealed class DatabaseNotOpenException : Exception
{
    public DatabaseNotOpenException(string message)
        : base(message)
    {
    }
}
