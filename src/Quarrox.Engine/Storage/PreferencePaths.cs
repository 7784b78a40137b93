namespace Quarrox.Engine.Storage;

/// <summary>The files of one store: the main file and, beside it, its backup, temporary and lock files.</summary>
internal sealed class PreferencePaths
{
    public PreferencePaths(string folder, string fileName)
    {
        Folder = Path.GetFullPath(folder);
        FileName = fileName;
        File = Path.Combine(Folder, fileName);
        Backup = File + ".bak";
        Temp = File + ".tmp";
        Lock = File + ".lock";
    }

    public string Folder { get; }
    public string FileName { get; }
    public string File { get; }
    public string Backup { get; }
    public string Temp { get; }
    public string Lock { get; }

    public string BackupName => FileName + ".bak";
}
