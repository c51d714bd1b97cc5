using System.Text;
using System.Text.Json;

namespace Regrip.Desktop.Facilities;

/// <summary>All secrets of the app as one JSON object of strings: the blob both secure stores keep.</summary>
internal static class SecretMap
{
    public static Dictionary<string, string> Parse(byte[] blob)
    {
        if (blob.Length == 0) return new Dictionary<string, string>();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(blob) ?? new Dictionary<string, string>();
    }

    public static byte[] Serialize(Dictionary<string, string> map) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(map));
}
