namespace Platform.Serialization;

/// <summary>Bounds on the work one read may do, so a hostile file cannot exhaust memory or time.</summary>
public sealed record NrbfReadLimits
{
    /// <summary>The limits used when none are given: comfortably above any real save.</summary>
    public static NrbfReadLimits Default { get; } = new();

    /// <summary>Largest file accepted, in bytes (default 64 MiB).</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// Most records the file may hold (default 4 million), counted as they are read; also the most references that
    /// may wait for a record not read yet.
    /// </summary>
    public int MaxRecords { get; init; } = 4_000_000;

    /// <summary>Longest single array, list or dictionary accepted (default 4 million elements), checked before it is allocated.</summary>
    public int MaxArrayLength { get; init; } = 4_000_000;

    /// <summary>Most array, list and dictionary elements materialised in one read (default 16 million).</summary>
    public long MaxTotalElements { get; init; } = 16_000_000;
}
