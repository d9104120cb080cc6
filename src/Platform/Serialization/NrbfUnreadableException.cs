namespace Platform.Serialization;

/// <summary>
/// A save file could not be read: truncated, corrupted, crafted, over the read limits, or holding
/// classes or members that do not match the type map. The only exception the reader lets out.
/// </summary>
public sealed class NrbfUnreadableException : Exception
{
    public NrbfUnreadableException(string message)
        : base(message)
    {
    }

    public NrbfUnreadableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
