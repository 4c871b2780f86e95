using System.IO.Compression;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>The call into the application's Android-side class. The desktop stand-in for its "extractAssets"
/// copies the packaged entries under <c>assetPath</c> out of the application package into <c>targetDir</c>.</summary>
public static class AndroidNativeUtils
{
    public const string TAG = nameof(AndroidNativeUtils);
    public const string CLASS_NAME = "com.drovani.pelorin.NativeUtils";
    public const string METHOD_NAME = "extractAssets";

    public static void ExtractAssets(string targetDir, string assetPath)
    {
        var package = EngineRuntime.Current.App.PackagePath;
        using var zip = System.IO.Compression.ZipFile.OpenRead(package);
        var prefix = "assets/" + assetPath.Trim('/') + "/";
        Directory.CreateDirectory(targetDir);
        foreach (var entry in zip.Entries)
        {
            if (!entry.FullName.StartsWith(prefix, StringComparison.Ordinal) || Zip.IsDirectory(entry)) continue;
            var target = Zip.ResolveInside(targetDir, entry.FullName[prefix.Length..])
                         ?? throw new IOException($"Entry '{entry.FullName}' would be written outside '{targetDir}'.");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
    }
}
