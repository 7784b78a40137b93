using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quarrox.Engine.Content;

/// <summary>A content file that is missing or malformed; the message names the path and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string path, string problem, Exception? inner = null)
        : base($"content '{path}': {problem}", inner)
    {
        ContentPath = path;
        Problem = problem;
    }

    /// <summary>Several files at fault at once: one line each, the first one's path and problem as this one's.</summary>
    public ContentException(IReadOnlyList<ContentException> problems)
        : base(string.Join(Environment.NewLine, problems.Select(p => p.Message)))
    {
        if (problems.Count == 0) throw new ArgumentException("no problems given", nameof(problems));
        ContentPath = problems[0].ContentPath;
        Problem = problems[0].Problem;
        _problems = problems;
    }

    private readonly IReadOnlyList<ContentException>? _problems;

    public string ContentPath { get; }
    public string Problem { get; }

    /// <summary>Every file at fault, one entry each (just this one unless several were gathered).</summary>
    public IReadOnlyList<ContentException> Problems => _problems ?? new[] { this };
}

/// <summary>A text file of the content, by path.</summary>
public sealed record TextAsset(string Path, string Text);

/// <summary>
/// Data assets addressed by path without extension ("Maps/Map0", "Rewards/1/Gift2"), and by folder.
/// Files live under one root folder on disk, or in memory for tests. Paths are relative, use '/', and may not climb
/// out of the root.
/// </summary>
public sealed class ContentLibrary
{
    public static readonly ContentLibrary Empty = new(new Dictionary<string, byte[]>());

    /// <summary>
    /// The records the content is read into; an assembly with records of its own adds their compiled descriptions
    /// here before it reads any.
    /// </summary>
    public static readonly ContentTypes Types = new(EngineContentJson.Default);

    /// <summary>The JSON rules every content file is read with: fields included, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions JsonOptions = NewJsonOptions();

    private static JsonSerializerOptions NewJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = Types,
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        foreach (var c in ContentTypes.ReflectionConverters()) options.Converters.Add(c);
        return options;
    }

    /// <summary>How a T is read by the content rules (its compiled description, where it has one).</summary>
    /// <exception cref="NotSupportedException">T has no compiled description and this program cannot reflect.</exception>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T));

    private readonly string? _root;
    private readonly Dictionary<string, byte[]>? _memory;
    // Parsed files. A library may serve several worlds at once (tests build many in parallel), so the cache is
    // safe to share between threads; what it holds is read-only data.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), object> _cache = new();

    /// <summary>Content under a folder on disk.</summary>
    public ContentLibrary(string rootFolder)
    {
        _root = System.IO.Path.GetFullPath(rootFolder);
    }

    /// <summary>Content held in memory: file names with extension ("Maps/Map0.json") to their bytes.</summary>
    public ContentLibrary(IDictionary<string, byte[]> files)
    {
        _memory = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (k, v) in files) _memory[Normalise(k, allowExtension: true)] = v;
    }

    public static ContentLibrary FromTexts(IDictionary<string, string> files) =>
        new(files.ToDictionary(kv => kv.Key, kv => System.Text.Encoding.UTF8.GetBytes(kv.Value)));

    /// <summary>The folder on disk, or null for in-memory content.</summary>
    public string? RootFolder => _root;

    /// <summary>Whether a file with this path (any extension) exists.</summary>
    public bool Exists(string path) => FindFile(Normalise(path, allowExtension: false)) != null;

    /// <summary>The file name (with extension) the path resolves to, relative to the root; null when absent.</summary>
    public string? Resolve(string path) => FindFile(Normalise(path, allowExtension: false));

    /// <summary>The full path on disk of a content file, for loaders that need a file (fonts, sounds); null when absent or in memory.</summary>
    public string? ResolveOnDisk(string path)
    {
        var rel = Resolve(path);
        return rel == null || _root == null ? null : System.IO.Path.Combine(_root, rel);
    }

    public byte[]? LoadBytes(string path)
    {
        var rel = Resolve(path);
        if (rel == null) return null;
        return _memory != null ? _memory[rel] : File.ReadAllBytes(System.IO.Path.Combine(_root!, rel));
    }

    /// <summary>The text asset at <paramref name="path"/>, or null when there is none.</summary>
    public TextAsset? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes == null) return null;
        return new TextAsset(path, System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
    }

    /// <summary>
    /// Parses the JSON file at <paramref name="path"/> into a T (cached: later calls return the same instance, so
    /// treat the result as read-only). Throws <see cref="ContentException"/> naming the path when the file is
    /// missing or does not parse.
    /// </summary>
    public T LoadJson<T>(string path) where T : class
    {
        var key = (typeof(T), Normalise(path, allowExtension: false));
        if (_cache.TryGetValue(key, out var cached)) return (T)cached;
        var text = LoadText(path) ?? throw new ContentException(path, "file not found");
        var value = Parse<T>(text.Text, path);
        _cache[key] = value;
        return value;
    }

    /// <summary>
    /// Reads JSON text into a T by the content rules and checks it: the syntax, then the shape against T (unknown
    /// settings, wrong kinds of value, numbers out of range), then the record's own rules. Every problem throws
    /// <see cref="ContentException"/> naming <paramref name="source"/>, the setting and what is wrong in plain words.
    /// </summary>
    public static T Parse<T>(string json, string source) where T : class
    {
        T? value;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (JsonShape.Check(typeof(T), doc.RootElement) is { } shape) throw new ContentException(source, shape);
            value = doc.RootElement.Deserialize(TypeInfo<T>());
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            throw new ContentException(source, $"malformed JSON{where}: {ReaderMessage(e.Message)}", e);
        }
        if (value == null) throw new ContentException(source, "the file holds null");
        if (value is IValidatable v && v.Validate() is { } problem) throw new ContentException(source, problem);
        return value;
    }

    // The reader's message ends with its own position ("LineNumber: 2 | BytePositionInLine: 7."), said already.
    private static string ReaderMessage(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at > 0 ? message[..at] : message;
    }

    /// <summary>Forgets parsed files; whoever still holds one keeps it, the next load parses anew.</summary>
    public void ReleaseCache() => _cache.Clear();

    /// <summary>Like <see cref="LoadJson{T}"/> but null when the file does not exist (still throws when it is malformed).</summary>
    public T? TryLoadJson<T>(string path) where T : class => Exists(path) ? LoadJson<T>(path) : null;

    /// <summary>Paths (without extension) of the files directly in <paramref name="folder"/>, sorted ordinally.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var f = Normalise(folder, allowExtension: true).TrimEnd('/');
        var result = new SortedSet<string>(StringComparer.Ordinal);
        if (_memory != null)
        {
            foreach (var k in _memory.Keys)
            {
                var dir = k.Contains('/') ? k[..k.LastIndexOf('/')] : "";
                if (dir == f) result.Add(StripExtension(k));
            }
        }
        else
        {
            var dir = System.IO.Path.Combine(_root!, f);
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir))
                    result.Add(StripExtension((f.Length == 0 ? "" : f + "/") + System.IO.Path.GetFileName(file)));
        }
        return result.ToArray();
    }

    private string? FindFile(string pathNoExt)
    {
        if (_memory != null)
        {
            if (_memory.ContainsKey(pathNoExt)) return pathNoExt;
            foreach (var k in _memory.Keys)
                if (StripExtension(k) == pathNoExt) return k;
            return null;
        }
        var full = System.IO.Path.Combine(_root!, pathNoExt);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var name = System.IO.Path.GetFileName(full);
        string? best = null;
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*"))
        {
            var fn = System.IO.Path.GetFileName(file);
            if (StripExtension(fn) != name) continue;
            // Prefer a stable choice when two extensions share a name.
            if (best == null || string.CompareOrdinal(fn, best) < 0) best = fn;
        }
        if (best == null && File.Exists(full)) best = name;
        if (best == null) return null;
        var relDir = System.IO.Path.GetDirectoryName(pathNoExt)?.Replace('\\', '/');
        return string.IsNullOrEmpty(relDir) ? best : relDir + "/" + best;
    }

    private static string StripExtension(string p)
    {
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash + 0 && dot > 0 ? p[..dot] : p;
    }

    /// <summary>Checks a content path: relative, forward slashes, no "..", no drive or rooted form.</summary>
    internal static string Normalise(string path, bool allowExtension)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').Trim();
        if (p.StartsWith('/') || p.Contains(':') || p.Split('/').Any(seg => seg == ".."))
            throw new ContentException(path, "content paths are relative and stay inside the content folder");
        _ = allowExtension;
        return p.Trim('/');
    }
}

/// <summary>Content records that can check themselves after loading; a non-null result is the problem.</summary>
public interface IValidatable
{
    string? Validate();
}
