using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DoodleRelay.Engine.Platform;

/// <summary>The JSON form of stored values: plain records by their public fields, enums as names.</summary>
internal static class StoreJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>A stable name for a stored value's type, checked when it is read back.</summary>
    public static string TypeName(Type t) => t.IsGenericType || t.IsArray ? t.ToString() : t.FullName ?? t.Name;
}
