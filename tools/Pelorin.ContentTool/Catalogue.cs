using System.Text;
using System.Text.Json;
using Pelorin.Content;

namespace Pelorin.ContentTool;

/// <summary>Reads and writes the catalogue document (UTF-8 with a byte-order mark).</summary>
public static class Catalogue
{
    private static readonly JsonSerializerOptions Options = new(CatalogueRecords.RecordOptions) { WriteIndented = false };

    public static CatalogueRecords.Data Read(string path) =>
        File.Exists(path) ? CatalogueRecords.ParseCatalogue(File.ReadAllText(path)) : new CatalogueRecords.Data();

    public static void Write(string path, CatalogueRecords.Data data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var json = JsonSerializer.Serialize(data, Options);
        // One song per line keeps diffs of the packaged catalogue readable.
        json = json.Replace("},{\"id\"", "},\n{\"id\"", StringComparison.Ordinal);
        File.WriteAllText(path, json + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }
}
