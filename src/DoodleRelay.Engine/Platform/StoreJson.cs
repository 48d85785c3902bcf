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

    /// <summary>
    /// A stable name for a stored value's type, checked when it is read back: the runtime's name
    /// (generic arguments in brackets), except that a type marked with <see cref="StoredNameAttribute"/>
    /// goes by that name wherever it appears.
    /// </summary>
    public static string TypeName(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.IsArray)
        {
            var rank = t.GetArrayRank();
            return TypeName(t.GetElementType()!) + (rank == 1 ? "[]" : "[" + new string(',', rank - 1) + "]");
        }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            var definition = t.GetGenericTypeDefinition();
            return (definition.FullName ?? definition.Name) + "[" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + "]";
        }
        if (Attribute.GetCustomAttribute(t, typeof(StoredNameAttribute)) is StoredNameAttribute stored)
        {
            return stored.Name;
        }
        return t.FullName ?? t.Name;
    }

    /// <summary>Reads a stored value as T; any other saved type, or JSON that is not a T, is a type mismatch.</summary>
    public static T Read<T>(System.Text.Json.Nodes.JsonNode? value, string? storedType, string file, string key)
    {
        // A value comes back only as the type it was saved as: a record of another shape would
        // otherwise read as an empty default and hide the mismatch. Saved record types keep their names.
        var wanted = typeof(T);
        if (storedType != TypeName(wanted))
        {
            throw new InvalidCastException($"Save file \"{file}\" key \"{key}\" holds {storedType}, not {TypeName(wanted)}");
        }
        try
        {
            var result = value.Deserialize<T>(Options);
            if (result is null && value is not null && default(T) is not null)
            {
                throw new JsonException("null for a value type");
            }
            if (result is null && value is null && typeof(T).IsValueType)
            {
                throw new JsonException("null for a value type");
            }
            return result!;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidCastException($"Save file \"{file}\" key \"{key}\" holds {storedType}, which cannot be read as {TypeName(typeof(T))}", e);
        }
    }
}
