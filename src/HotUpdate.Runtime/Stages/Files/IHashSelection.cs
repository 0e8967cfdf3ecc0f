namespace Pelko;

/// <summary>
/// Which files a run of hash workers (<see cref="FileHashes.Start(System.Collections.Generic.IReadOnlyList{string}, IHashSelection?)"/>)
/// still reads, asked as the run goes, so work nobody wants any more stops: before each file and before each chunk.
/// Called on the hashing threads.
/// </summary>
internal interface IHashSelection
{
    /// <summary>Whether file <paramref name="index"/> is read now; false passes it over for good, its result cancelled.</summary>
    bool Begin(int index);

    /// <summary>Whether file <paramref name="index"/>, under way, is still wanted; false stops its read, its result cancelled.</summary>
    bool Wanted(int index);
}
