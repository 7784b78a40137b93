using System.Globalization;
using System.Runtime.InteropServices;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Game;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>What takes a file dropped on the window (the game: a save to import).</summary>
public interface IFileDropTarget
{
    void FileDropped(string path);
}

/// <summary>The program's save files: <c>--export-save</c>, <c>--import-save</c> and files dropped on the window.</summary>
public static class SaveFiles
{
    /// <summary>
    /// <c>--export-save FILE</c>: copies the data folder's save to FILE, reading the folder only. 0 when written; 2, with
    /// the reason on stderr, when there is no good save to export or FILE cannot be written there.
    /// </summary>
    public static int Export(CommandLineOptions options)
    {
        var error = SaveTransfer.ExportFolder(options.DataDir, options.ExportSave!, out var exported);
        if (error != null)
        {
            Console.Error.WriteLine($"quarrox: --export-save: {error}");
            return 2;
        }
        return ConsoleText.Print(string.Create(CultureInfo.InvariantCulture,
            $"quarrox: save exported to {options.ExportSave} (level {SaveContents.Level(exported!)}, {SaveContents.Coins(exported!)} coins){Environment.NewLine}"), "export's line");
    }

    /// <summary>
    /// <c>--import-save FILE</c>, before anything is built: the checked save replaces the store's values, the current
    /// ones kept as a backup. Null when done, else why nothing changed.
    /// </summary>
    public static string? Import(IPreferenceStore store, SaveFile save, DebugLog log, TimeProvider time)
    {
        var error = SaveTransfer.Replace(store, save, time, out var backup);
        if (error != null)
        {
            log.Error($"[Save] {save.Path} was not imported: {error}");
            return $"--import-save: {save.Path} was not imported: {error}";
        }
        log.Info(SaveContents.ImportedLine(save) + (backup != null ? $"; the previous save is kept as {Path.GetFileName(backup)}" : ""));
        return null;
    }

    /// <summary>
    /// Once a frame: a file dropped on the window since the last frame goes to <paramref name="target"/> (the first one,
    /// when several came together: one save is imported at a time).
    /// </summary>
    public static unsafe void PollDrops(IFileDropTarget? target, DebugLog log)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        string? first = null;
        int count = (int)list.Count;
        try
        {
            if (count > 0) first = Marshal.PtrToStringUTF8((IntPtr)list.Paths[0]);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        if (first == null) return;
        if (count > 1) log.Info($"[Host] {count} files dropped on the window; only the first is looked at");
        if (target != null) target.FileDropped(first);
        else log.Info($"[Host] {first} dropped on the window; this scene takes no files");
    }
}
