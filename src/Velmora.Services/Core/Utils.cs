using System.Numerics;
using System.Reflection;
using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>Class discovery, paths and layout helpers of the service layer.</summary>
public static class Utils
{
    public const string TAG = nameof(Utils);
    public const string VelmoraPrefix = "Velmora";

    /// <summary>Lazily yields the classes carrying <typeparamref name="A"/> (directly or from a base class) of the
    /// loaded modules named <paramref name="assemblyName"/> or beginning with "Velmora", modules in load order,
    /// classes in declaration order.</summary>
    public static IEnumerable<Type> FindTypesWithAttribute<A>(string? assemblyName) where A : Attribute
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name ?? "";
            if (name != assemblyName && !name.StartsWith(VelmoraPrefix, StringComparison.Ordinal)) continue;
            foreach (var type in DeclaredTypes(assembly))
                if (type.IsClass && type.IsDefined(typeof(A), true)) yield return type;
        }
    }

    private static IEnumerable<Type> DeclaredTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        // Metadata order is declaration order.
        return types.OrderBy(t => t.MetadataToken);
    }

    /// <summary>A class by name, qualified by <paramref name="assemblyName"/> when that is given.</summary>
    public static Type? FindClass(string? assemblyName, string className)
    {
        var direct = string.IsNullOrEmpty(assemblyName)
            ? typeof(Utils).Assembly.GetType(className) ?? Type.GetType(className)
            : Type.GetType(className + ", " + assemblyName);
        if (direct != null) return direct;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.IsNullOrEmpty(assemblyName))
            {
                var last = DeclaredTypes(assembly).LastOrDefault(t => t.FullName == className);
                if (last != null) return last;
            }
            else if (assembly.GetName().Name == assemblyName)
            {
                return Type.GetType(className + ", " + assembly.FullName);
            }
        }
        return null;
    }

    /// <summary>The shared folder of an app group, created when missing. On Android the device's shared storage;
    /// elsewhere a folder "shared" of the data directory.</summary>
    public static string GetSharedFolderPath(string appGroupID)
    {
        var path = EngineRuntime.Current.App.Platform == RuntimePlatform.Android
            ? "/storage/emulated/0/Velmora/" + appGroupID + "/"
            : Path.Combine(EngineRuntime.Current.App.DataPath, "shared", appGroupID) + Path.DirectorySeparatorChar;
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log("Shared folder could not be created: " + e.Message, LogType.Error);
        }
        return path;
    }

    public static string TrimLongText(string input)
    {
        if (input.Length > OvixConfig.TEXT_DISPLAY_LIMIT) return input[..(OvixConfig.TEXT_DISPLAY_LIMIT - 3)] + "...";
        return input;
    }

    /// <summary>The address of a packaged asset inside the application package, as the web-request facility
    /// reads it on Android ("jar:file://package!/assets/name").</summary>
    public static string GetStreamingAssetPathForWWW(string name) =>
        "jar:file://" + EngineRuntime.Current.App.PackagePath + "!/assets/" + name.Replace('\\', '/');

    /// <summary>Fits an image inside its parent keeping the texture's aspect ratio; returns the size set.</summary>
    public static Vector2 ResizeRawImgToParent(RawImageLayout rawImg, float padding = 0)
    {
        float width = 0, height = 0;
        var tex = rawImg.Texture;
        if (tex != null)
        {
            if (rawImg.ParentSize is not { } area) return rawImg.Size;
            var rot = (int)MathF.Round(rawImg.RotationZ);
            if (((rot % 180) + 180) % 180 == 90) area = new Vector2(area.Y, area.X);
            float f = 1 - padding;
            float aspect = (float)tex.Width / tex.Height;
            height = f * area.Y;
            width = height * aspect;
            if (width > f * area.X)
            {
                width = f * area.X;
                height = width / aspect;
            }
        }
        rawImg.Size = new Vector2(width, height);
        return rawImg.Size;
    }
}

/// <summary>What <see cref="Utils.ResizeRawImgToParent"/> needs of a raw image: its texture, its size, its
/// rotation about the screen axis in degrees and the size of its parent's layout rectangle (null: none).</summary>
public sealed class RawImageLayout
{
    public const string TAG = "RawImageLayout";

    public Texture2D? Texture { get; set; }
    public Vector2 Size { get; set; }
    public float RotationZ { get; set; }
    public Vector2? ParentSize { get; set; }
}
