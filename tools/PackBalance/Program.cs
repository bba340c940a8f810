// Packs assets/balance/balance.json into the built-in packed text and writes its checksum beside it.
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

var folder = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "assets", "balance");
var source = Path.Combine(folder, "balance.json");
if (!File.Exists(source))
{
    Console.Error.WriteLine($"pack-balance: {source} not found.");
    return 2;
}

var json = File.ReadAllText(source);
if (!BalanceDataModel.TryCreate(json, out _, out var problem))
{
    Console.Error.WriteLine($"pack-balance: {source} is not a usable balance document: {problem}");
    return 1;
}

// Packed compact, so the checksum does not depend on how the file is laid out.
var compact = JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
var packed = Utilities.SerializeToString(compact);
if (Utilities.DeserializeFromString<string>(packed) != compact)
{
    Console.Error.WriteLine("pack-balance: the packed text does not unpack to the document.");
    return 1;
}
var checksum = Utilities.GetHashSHA256(packed);
File.WriteAllText(Path.Combine(folder, "balance.packed.txt"), packed + "\n");
File.WriteAllText(Path.Combine(folder, "balance.checksum.txt"), checksum + "\n");
Console.WriteLine($"balance.packed.txt: {packed.Length} characters from {new FileInfo(source).Length} bytes of JSON");
Console.WriteLine($"checksum {checksum}");
return 0;
