using System.Text;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>The power-cut simulation: for each save, the power goes before every step of it in turn (creating the
/// temporary file, writing, flushing, renaming, flushing the folder), dropping everything not flushed; each time
/// the store must come back with the old value or the new one, never damaged, with no temporary file left once
/// it is opened again, and the new one whenever the save had been acknowledged. Setting a damaged file aside is
/// cut the same way: the damaged bytes must survive every cut.</summary>
public static class PowerCutSuite
{
    public sealed record Result(int Saves, int Cuts, int CameBackOld, int CameBackNew, int AsideCuts, IReadOnlyList<string> Failures);

    static readonly string Folder = Path.GetFullPath("/simulated/data");
    static readonly string Store = Path.Combine(Folder, PrefStore.FileName);
    const string Key = "TotalCoins";

    public static Result Run(int saves, int seed, TextWriter report)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        int cuts = 0, old = 0, fresh = 0, asideCuts = 0;
        var disk = new SimulatedDisk(Folder);
        int saved = 0;
        for (int s = 0; s < saves; s++)
        {
            int next = random.Next(int.MinValue, int.MaxValue);
            string stars = new string('2', random.Next(0, 400));
            for (int cutAt = 1; ; cutAt++)
            {
                var store = new PrefStore(Store, new DiagnosticLog(null), null, disk);
                store.SetInt(Key, next);
                store.SetString("Stars", stars);
                disk.CutBeforeStep = disk.Steps + cutAt;
                bool acknowledged = false, cut = false;
                try { acknowledged = store.Flush(); }
                catch (SimulatedDisk.PowerLost) { cut = true; }
                disk.PowerCut();
                cuts++;
                var log = new DiagnosticLog(null);
                var back = new PrefStore(Store, log, null, disk);
                int value = back.GetInt(Key);
                if (log.Warnings.Count > 0) failures.Add($"save {s}, cut before step {cutAt}: {string.Join("; ", log.Warnings)}");
                if (value == next) fresh++;
                else if (value == saved) old++;
                else failures.Add($"save {s}, cut before step {cutAt}: came back with {value}, neither {saved} nor {next}");
                if (acknowledged && value != next) failures.Add($"save {s}: acknowledged, but a cut after it came back with {value}");
                if (disk.Named(Folder, PrefStore.FileName + AtomicFile.TempMarker).Count > 0)
                    failures.Add($"save {s}, cut before step {cutAt}: a temporary file is left after opening");
                if (value == next) saved = next;
                if (!cut) break;
            }
            if (s % 4 == 0) asideCuts += CutSettingAside(disk, random, failures, ref saved);
        }
        report.WriteLine($"  {saves} saves, {cuts} power cuts: {old} came back with the old value, {fresh} with the new one; " +
                         $"{asideCuts} cuts while setting a damaged file aside; {failures.Count} failures");
        return new Result(saves, cuts, old, fresh, asideCuts, failures);
    }

    /// <summary>A damaged store is opened with the power going before each step of moving it aside.</summary>
    static int CutSettingAside(SimulatedDisk disk, Random random, List<string> failures, ref int saved)
    {
        var damaged = Encoding.UTF8.GetBytes("{ \"ints\": { \"TotalCoins\": " + random.Next() + " ");
        int cuts = 0;
        for (int cutAt = 1; ; cutAt++)
        {
            disk.PutFile(Store, damaged);
            disk.CutBeforeStep = disk.Steps + cutAt;
            bool cut = false;
            try { _ = new PrefStore(Store, new DiagnosticLog(null), null, disk); }
            catch (SimulatedDisk.PowerLost) { cut = true; }
            disk.PowerCut();
            cuts++;
            bool kept = disk.AllNames.Any(n => disk.Contents(n) is { } c && c.AsSpan().SequenceEqual(damaged));
            if (!kept) failures.Add($"setting aside, cut before step {cutAt}: the damaged bytes are gone");
            // clean up for the next round: what is left of the damaged copies goes
            foreach (var n in disk.AllNames.Where(n => n.Contains(".damaged-", StringComparison.Ordinal))) disk.Delete(n);
            disk.FlushFolder(Folder);
            if (!cut) break;
        }
        disk.Delete(Store);
        disk.FlushFolder(Folder);
        saved = 0;
        return cuts;
    }
}
