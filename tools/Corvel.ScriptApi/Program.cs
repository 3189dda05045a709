using Corvel.ScriptApi;

// The script authors' reference: one Markdown file per namespace of the exposure list, and an index.
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine("usage: Corvel.ScriptApi --out DIR   write the script API reference (docs/api) from the exposure list");
    return 0;
}

if (args is not ["--out", var folder])
{
    Console.Error.WriteLine("usage: Corvel.ScriptApi --out DIR");
    return 2;
}

var files = ApiReference.Render();
ApiReference.Write(folder, files);
Console.WriteLine($"{files.Count} files written to {Path.GetFullPath(folder)}");
return 0;
