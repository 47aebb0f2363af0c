using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Storybook.Platform;

/// <summary>
/// Marks an enumeration whose values are a book's characters: a scene names a character as its
/// book's manifest does ("characters": name and number), and the value read is that number, so a
/// book brings its own cast without a new build of the game. A name the manifest does not have is
/// read as one of the enumeration's own names.
/// </summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class BookCastAttribute : Attribute
{
}

/// <summary>
/// Reads and writes enumerations in scenes by name or number; a <see cref="BookCastAttribute"/>
/// enumeration by the running book's character table first.
/// </summary>
sealed class BookCastEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert),
            new object[] { typeToConvert.IsDefined(typeof(BookCastAttribute), false) })!;

    // the character tables of the books read so far, by content folder
    static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, int>> casts = new(StringComparer.Ordinal);

    /// <summary>The character table of the book the running engine reads, or null when none can be read.</summary>
    internal static IReadOnlyDictionary<string, int>? Cast()
    {
        var root = Engine.Current?.Backends.ContentRoot;
        if (string.IsNullOrEmpty(root) || !File.Exists(Path.Combine(root, BookManifest.FileName))) return null;
        return casts.GetOrAdd(Path.GetFullPath(root), r => BookManifest.Read(r, out _)?.Characters ?? new Dictionary<string, int>());
    }

    sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        readonly bool bookCast;

        public Converter(bool bookCast) => this.bookCast = bookCast;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
                return (T)Enum.ToObject(typeof(T), reader.GetInt64());
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"{typeof(T).Name}: a name or a number, not {reader.TokenType}");
            var name = reader.GetString() ?? "";
            if (bookCast && Cast() is { } cast && cast.TryGetValue(name, out var number))
                return (T)Enum.ToObject(typeof(T), number);
            if (Enum.TryParse<T>(name, ignoreCase: true, out var value) && !long.TryParse(name, out _))
                return value;
            throw new JsonException($"'{name}' is not a {typeof(T).Name}" + (bookCast ? " nor a character of the book" : ""));
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (bookCast && Cast() is { } cast)
            {
                var number = Convert.ToInt64(value);
                foreach (var (name, n) in cast)
                    if (n == number) { writer.WriteStringValue(name); return; }
            }
            if (Enum.IsDefined(value)) writer.WriteStringValue(value.ToString());
            else writer.WriteNumberValue(Convert.ToInt64(value));
        }
    }
}
