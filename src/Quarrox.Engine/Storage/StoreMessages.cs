using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarrox.Engine.Storage;

/// <summary>
/// What the store tells the player about their save, as templates with {0}-style places for the file names and the
/// system's reasons. The game shows them in the player's language by matching a message back to its template.
/// </summary>
public static class StoreMessages
{
    public const string SecondCopy = "Another copy of Quarrox is using this data folder: nothing you do in this one will be saved.";
    public const string FolderNotWritable = "Nothing can be saved: the data folder cannot be written ({0}). You can play, but this session will not be saved.";
    public const string Unreadable = "Your save ({0}) could not be read ({1}): nothing will be saved, so it stays as it is.";
    public const string Damaged = "Your saved progress was damaged and has been set aside in the data folder: a new game started.";
    public const string Newer = "This save was made by a newer version of Quarrox: it can be played here, but nothing will be saved. " +
                                "Play the newer version to keep your progress, or move {0} out of {1} to start over.";
    public const string NotASave = "Nothing can be saved: {0} in {1} is {2}, not a save, and it could not be moved aside.";
    public const string NotSaving = "Your progress is not being saved: {0}. The last save is kept; saving resumes once the disk accepts it.";
    public const string FolderRecreated = "The data folder was deleted while the game ran: it was created again and your progress is saved in it.";

    public static readonly IReadOnlyList<string> All =
        [SecondCopy, FolderNotWritable, Unreadable, Damaged, Newer, NotASave, NotSaving, FolderRecreated];

    private static readonly Regex[] Patterns = All.Select(ToPattern).ToArray();

    public static string Format(string template, params object[] args) => string.Format(CultureInfo.InvariantCulture, template, args);

    /// <summary>The template <paramref name="message"/> was made from and what filled its places; false for any other text.</summary>
    public static bool TryMatch(string message, out string template, out string[] args)
    {
        for (int i = 0; i < Patterns.Length; i++)
        {
            var m = Patterns[i].Match(message);
            if (!m.Success) continue;
            template = All[i];
            args = new string[m.Groups.Count - 1];
            for (int g = 1; g < m.Groups.Count; g++) args[g - 1] = m.Groups[g].Value;
            return true;
        }
        template = "";
        args = [];
        return false;
    }

    private static Regex ToPattern(string template) =>
        new("^" + Regex.Replace(Regex.Escape(template), @"\\\{\d+}", "(.*)") + "$", RegexOptions.Singleline);
}
