// The published executable carries its window and drawing libraries inside; they are unpacked once into the user's cache.
using System.Reflection;
using System.Runtime.InteropServices;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Loads the native libraries embedded in a published build; a development build finds them beside it.</summary>
internal static class NativeLibraries
{
    private const string ResourcePrefix = "native/";

    private static readonly Dictionary<string, nint> Loaded = new(StringComparer.Ordinal);

    /// <summary>Points the interop assemblies at the unpacked copies; does nothing when nothing is embedded.</summary>
    /// <returns>A one-line problem when the libraries are embedded but cannot be unpacked; null otherwise.</returns>
    public static string? Install(Func<string, string?> variable)
    {
        var self = typeof(NativeLibraries).Assembly;
        var embedded = self.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).ToArray();
        if (embedded.Length == 0) return null;

        string folder;
        try
        {
            folder = Unpack(self, embedded, variable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot unpack the game's native libraries: {e.Message}";
        }
        DllImportResolver resolver = (name, _, _) => Resolve(folder, name);
        foreach (var assembly in new[] { typeof(Raylib_cs.Raylib).Assembly, typeof(SDL.SDL3).Assembly })
            NativeLibrary.SetDllImportResolver(assembly, resolver);
        return null;
    }

    private static nint Resolve(string folder, string name)
    {
        // Interop names the library bare ("SDL3", "raylib"); the files are lib<name>.so.
        var file = Path.Combine(folder, name.StartsWith("lib", StringComparison.Ordinal) ? name : "lib" + name + ".so");
        lock (Loaded)
        {
            if (Loaded.TryGetValue(file, out var handle)) return handle;
            if (!File.Exists(file)) return 0;
            handle = NativeLibrary.Load(file);
            Loaded[file] = handle;
            return handle;
        }
    }

    // One folder per build, named by the libraries' sizes and the version, so an upgrade never loads an old copy.
    private static string Unpack(Assembly self, string[] embedded, Func<string, string?> variable)
    {
        var cache = UserFolders.Cache(variable) ?? Path.Combine(Path.GetTempPath(), ".cache", "salvo");
        long stamp = 17;
        foreach (var name in embedded)
        {
            using var stream = self.GetManifestResourceStream(name)!;
            stamp = stamp * 31 + stream.Length;
        }
        var version = self.GetName().Version?.ToString() ?? "0";
        var folder = Path.Combine(cache, $"native-{version}-{stamp:x}");
        Directory.CreateDirectory(folder);
        foreach (var name in embedded)
        {
            var target = Path.Combine(folder, name[ResourcePrefix.Length..]);
            using var stream = self.GetManifestResourceStream(name)!;
            if (File.Exists(target) && new FileInfo(target).Length == stream.Length) continue;
            // Another copy of the game may unpack at the same moment: each writes its own file and renames it in place.
            var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                stream.CopyTo(file);
            File.Move(temp, target, overwrite: true);
        }
        return folder;
    }
}
