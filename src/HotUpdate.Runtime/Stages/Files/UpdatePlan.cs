using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// What the file stage works from, worked out on the thread pool so a long list costs the main thread nothing: the
/// accepted entries, each one's stored path, and the distinct stored files (entries whose names end alike share
/// one).
/// </summary>
internal sealed class UpdatePlan
{
    private static readonly JsonSerializerOptions ListJson = new() { IncludeFields = true };

    private UpdatePlan(List<HotUpdateFileInfo> entries, string? refusal, bool refusedOnStorage = false)
    {
        Entries = entries;
        Refusal = refusal;
        RefusedOnStorage = refusedOnStorage;
    }

    /// <summary>The listed entries, in list order.</summary>
    public List<HotUpdateFileInfo> Entries { get; }

    /// <summary>Why the list is refused (an entry breaks the rules), or null.</summary>
    public string? Refusal { get; }

    /// <summary>The <see cref="Refusal"/> is the storage folder's, which cannot be made: the disk's fault, not the list's.</summary>
    public bool RefusedOnStorage { get; }

    /// <summary>The stored path of entry i.</summary>
    public string[] Stored { get; private set; } = Array.Empty<string>();

    /// <summary>Entry i's stored file as an index into <see cref="Distinct"/>.</summary>
    public int[] Slot { get; private set; } = Array.Empty<int>();

    /// <summary>The distinct stored paths, in the order of their first entry.</summary>
    public List<string> Distinct { get; } = new();

    /// <summary>The index of the first entry of each distinct stored path.</summary>
    public List<int> FirstEntry { get; } = new();

    /// <summary>
    /// Reads the update list <paramref name="text"/>: null when it holds no list; a plan with a
    /// <see cref="Refusal"/> when an entry breaks the rules or the storage folder cannot be made. Throws
    /// <see cref="JsonException"/> when it is not JSON. Creates the folders of the stored paths.
    /// </summary>
    public static UpdatePlan? Read(string text)
    {
        HotUpdateList? list = JsonSerializer.Deserialize<HotUpdateList>(text, ListJson);
        if (list?.list == null) return null;
        for (int i = 0; i < list.list.Count; i++)
        {
            string? refusal = UpdateListRules.Check(list.list[i], i);
            if (refusal != null) return new UpdatePlan(list.list, refusal);
        }
        var plan = new UpdatePlan(list.list, null);
        int count = list.list.Count;
        plan.Stored = new string[count];
        plan.Slot = new int[count];
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        // Stored names have no folders: every stored path is the storage folder's prefix and the name, and the
        // folder needs making once, not once per entry.
        string? prefix = null;
        for (int i = 0; i < count; i++)
        {
            string name = UpdateListRules.StoredName(list.list[i].fileName!);
            if (prefix == null)
            {
                // The folder is made here on a first start; one that cannot be made refuses the plan, saying why.
                string folder = HotUpdateManager.DownloadDataPath;
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder) && StoredFiles.WriteRefusal(folder) is string cannotWrite)
                    return new UpdatePlan(list.list, cannotWrite, refusedOnStorage: true);
                string first = HotUpdateManager.GetDownloadDataPath(name);
                prefix = first.Substring(0, first.Length - name.Length);
            }
            string stored = prefix + name;
            plan.Stored[i] = stored;
            if (!slots.TryGetValue(stored, out int slot))
            {
                slot = plan.Distinct.Count;
                slots.Add(stored, slot);
                plan.Distinct.Add(stored);
                plan.FirstEntry.Add(i);
            }
            plan.Slot[i] = slot;
        }
        return plan;
    }

    /// <summary>
    /// The hash of each distinct stored file (the same text as <see cref="Utility.ComputeHash(string)"/>), by slot;
    /// set by <see cref="HashStored"/> for the files already stored and by <see cref="HashSeeded"/> for the others.
    /// </summary>
    public Tasks.Task<string>[] Hashes { get; private set; } = Array.Empty<Tasks.Task<string>>();

    /// <summary>The entries to seed from the package: the first entry of each distinct stored file that is missing.</summary>
    public List<int> MissingSeeds { get; } = new();

    /// <summary>
    /// Looks at storage: the files already stored take the hash <paramref name="early"/> began for them, or start
    /// hashing at once (seeding never touches them); the first entry of each missing one goes to
    /// <see cref="MissingSeeds"/>. Lets go of the early hashes nobody took before the new ones start.
    /// </summary>
    public void HashStored(EarlyHashes early)
    {
        Hashes = new Tasks.Task<string>[Distinct.Count];
        var present = new List<string>();
        var presentSlots = new List<int>();
        for (int slot = 0; slot < Distinct.Count; slot++)
        {
            if (early.Take(Distinct[slot], out bool stood) is { } hash)
            {
                Hashes[slot] = hash;
                continue;
            }
            // A file that stood there at the start is there still: the stage removes no stored file.
            if (stood || File.Exists(Distinct[slot]))
            {
                present.Add(Distinct[slot]);
                presentSlots.Add(slot);
            }
            else
            {
                MissingSeeds.Add(FirstEntry[slot]);
            }
        }
        early.Release();
        Tasks.Task<string>[] started = FileHashes.Start(present);
        for (int i = 0; i < started.Length; i++) Hashes[presentSlots[i]] = started[i];
    }

    /// <summary>Starts hashing the stored files that were missing before the seeds were copied.</summary>
    public void HashSeeded()
    {
        var paths = new List<string>(MissingSeeds.Count);
        foreach (int entry in MissingSeeds) paths.Add(Stored[entry]);
        Tasks.Task<string>[] started = FileHashes.Start(paths);
        for (int i = 0; i < started.Length; i++) Hashes[Slot[MissingSeeds[i]]] = started[i];
    }
}
