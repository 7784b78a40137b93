using System.Text;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>
/// Property: whatever bytes stand in the save's place, the store reads the values that were saved or rejects the file;
/// it never takes damaged values, never throws, and a store opened on a damaged main file restores the backup and
/// keeps the damaged bytes aside. The mutations come from a fixed seed, so a failure replays.
/// </summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class StoreFuzzTests
{
    private const int Seed = 20260601;

    [Fact]
    public void Tens_of_thousands_of_mutated_files_are_read_intact_or_rejected()
    {
        var (main, backup) = Stores.TwoSaves();
        var random = new Random(Seed);
        int accepted = 0, rejected = 0;
        for (int i = 0; i < 40_000; i++)
        {
            var bytes = Mutate(main, backup, random, out string how);
            var result = PreferenceFile.Parse(bytes);
            if (result.Error != null)
            {
                rejected++;
                continue;
            }
            accepted++;
            // Accepted only when it still says exactly what was saved.
            Assert.True(result.Format == PreferenceFile.CurrentFormat, $"mutation {i} ({how}): format {result.Format}");
            var table = result.Table!;
            Assert.True(table.Count == 3 && table.GetInt("coins", -1) == 2 && table.GetFloat("volume", -1) == 0.25f &&
                table.GetString("name", "?") == "second \"quoted\" ünïcode ⛏", $"mutation {i} ({how}) gave other values");
        }
        // Mutations that leave the meaning alone (whitespace) exist, but most must be caught.
        Assert.True(rejected > 35_000, $"{rejected} rejected, {accepted} accepted");
    }

    [Fact]
    public void A_store_opened_on_a_mutated_main_file_gets_the_saved_or_the_backup_values_and_keeps_the_damage()
    {
        var (main, backup) = Stores.TwoSaves();
        var random = new Random(Seed + 1);
        using var folder = new TempFolder();
        for (int i = 0; i < 300; i++)
        {
            var bytes = Mutate(main, backup, random, out string how);
            folder.Clear();
            File.WriteAllBytes(folder.Prefs, bytes);
            File.WriteAllBytes(folder.Backup, backup);
            var sink = new MemoryLogSink();
            using (var store = Stores.Open(folder.Path, sink))
            {
                Assert.False(store.IsReadOnly, $"mutation {i} ({how}): {store.ReadOnlyReason}");
                bool restored = sink.Contains("restored from backup");
                if (restored) Stores.AssertFirstSave(store);
                else Stores.AssertSecondSave(store);
                if (restored)
                {
                    var aside = Directory.GetFiles(folder.Path, "prefs.json.corrupt-*");
                    Assert.True(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes), $"mutation {i} ({how}): damage not kept");
                }
            }
        }
    }

    /// <summary>One to four random edits of <paramref name="good"/>: bit flips, byte changes, cuts, insertions,
    /// repeats, digit changes, and splices with <paramref name="other"/> (a valid file of other values).</summary>
    private static byte[] Mutate(byte[] good, byte[] other, Random random, out string how)
    {
        var bytes = new List<byte>(good);
        var what = new StringBuilder();
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    what.Append($"flip@{at} ");
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    what.Append($"byte@{at} ");
                    break;
                case 2:
                    int cut = random.Next(1, Math.Min(32, bytes.Count - at) + 1);
                    bytes.RemoveRange(at, cut);
                    what.Append($"cut{cut}@{at} ");
                    break;
                case 3:
                    var noise = new byte[random.Next(1, 9)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    what.Append($"insert{noise.Length}@{at} ");
                    break;
                case 4:
                    int len = random.Next(1, Math.Min(16, bytes.Count - at) + 1);
                    bytes.InsertRange(at, bytes.GetRange(at, len));
                    what.Append($"repeat{len}@{at} ");
                    break;
                case 5:
                    int digit = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
                    if (digit < 0) goto case 0;
                    bytes[digit] = (byte)('0' + random.Next(10));
                    what.Append($"digit@{digit} ");
                    break;
                case 6:
                    int from = random.Next(other.Length);
                    int take = random.Next(1, Math.Min(64, other.Length - from) + 1);
                    bytes.RemoveRange(at, Math.Min(take, bytes.Count - at));
                    bytes.InsertRange(at, other.AsSpan(from, take).ToArray());
                    what.Append($"splice{take}@{at} ");
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    what.Append($"truncate@{at} ");
                    break;
            }
        }
        how = what.ToString().TrimEnd();
        return bytes.ToArray();
    }
}
