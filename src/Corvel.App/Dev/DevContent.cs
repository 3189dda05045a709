using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.App.Dev;

/// <summary>
/// A content source run without publishing: its bundles, script packages and bundle manifest are built in
/// memory by the content tool's build and written into a load root of their own (a file only when its bytes
/// changed); the scripts are read by the script host straight from the source's lua/ folder.
/// </summary>
public sealed class DevContent(string source, string loadRoot)
{
    public string Source { get; } = Path.GetFullPath(source);

    public string LoadRoot { get; } = Path.GetFullPath(loadRoot);

    public string ScriptFolder => Path.Combine(Source, ContentSource.LuaFolder.TrimEnd('/'));

    /// <summary>Builds the whole source and writes what changed; the paths written. Throws <see cref="ContentBuildException"/> and writes nothing when the source does not build.</summary>
    public IReadOnlyList<string> Build()
    {
        // A development source may be a single game's: the boot screens are not required.
        var content = ContentBuilder.BuildInMemory(Source, new ContentBuildOptions(AllowPartial: true));
        var written = new List<string>();
        foreach (var (path, bytes) in content)
        {
            var file = Path.Combine(LoadRoot, path);
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, bytes);
            written.Add(path);
        }

        return written;
    }

    /// <summary>Compiles the script modules the changed paths belong to (every file of each); throws <see cref="ContentBuildException"/> on a syntax error.</summary>
    public void CheckScripts(IEnumerable<string> changed)
    {
        foreach (var module in changed.Where(IsScript).Select(p => p.Split('/')[1]).Distinct(StringComparer.Ordinal))
        {
            var folder = Path.Combine(ScriptFolder, module);
            var files = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
                    .Select(file => new SourceFile(Path.GetRelativePath(Source, file).Replace(Path.DirectorySeparatorChar, '/'), file, File.ReadAllBytes(file)))
                    .ToList()
                : [];
            ScriptPackage.Build(module, files);
        }
    }

    /// <summary>Whether a source path is a script: those reach the scripts without a build.</summary>
    public static bool IsScript(string path) => path.StartsWith(ContentSource.LuaFolder, StringComparison.Ordinal) && path.Count(c => c == '/') >= 2;
}
