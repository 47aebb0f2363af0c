/*
 * Turns XML property lists into plain .NET values and back. Parse checks the outer plist element
 * and hands its one child to Value, which calls itself for dictionaries and arrays; the public
 * Write emits the header and lets its private overload recurse in the same way. No state is kept
 * between calls. A malformed structure is refused with InvalidDataException on reading, and an
 * unsupported type with ArgumentException on writing.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Storybook.Release;

/// <summary>
/// XML property lists as macOS writes them: dict (string keys, in the order written), array,
/// string, data (base64), true/false, integer and real. Read into Dictionary&lt;string, object&gt;,
/// List&lt;object&gt;, string, byte[], bool, long and double; written back the same way.
/// </summary>
public static class Plist
{
    public static object Parse(byte[] xml)
    {
        XDocument doc;
        // Property lists normally carry a DOCTYPE, as Write's own output does. Ignore skips it
        // where the reader's default setting would throw, and the null resolver keeps anything
        // external from being fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using (var reader = XmlReader.Create(new MemoryStream(xml), settings)) doc = XDocument.Load(reader);
        if (doc.Root?.Name != "plist") throw new InvalidDataException("not a property list (no <plist>)");
        var values = doc.Root.Elements().ToList();
        // Both an empty plist element and one with several children are refused, so values[0]
        // exists and nothing is dropped silently.
        if (values.Count != 1) throw new InvalidDataException("a property list holds one value");
        return Value(values[0]);
    }

    /// <summary>The top dictionary of a property list file.</summary>
    public static Dictionary<string, object> ReadDict(string path) =>
        Parse(File.ReadAllBytes(path)) as Dictionary<string, object> ?? throw new InvalidDataException($"{path} is not a dictionary");

    static object Value(XElement e)
    {
        switch (e.Name.LocalName)
        {
            case "dict":
                var dict = new Dictionary<string, object>(StringComparer.Ordinal);
                // Keys and values are siblings in the XML, so they are taken in pairs: even
                // positions hold keys and the next position the value. Three children mean that a
                // key has no value.
                var items = e.Elements().ToList();
                if (items.Count % 2 != 0) throw new InvalidDataException("a <dict> has a key without a value");
                for (int i = 0; i < items.Count; i += 2)
                {
                    if (items[i].Name != "key") throw new InvalidDataException($"a <dict> has <{items[i].Name}> where a <key> belongs");
                    // TryAdd refuses a repeated key, so neither of two conflicting values silently
                    // wins.
                    if (!dict.TryAdd(items[i].Value, Value(items[i + 1]))) throw new InvalidDataException($"the key '{items[i].Value}' is there twice");
                }
                return dict;
            case "array": return e.Elements().Select(Value).ToList();
            case "string": return e.Value;
            // Base64 is usually broken over indented lines, as in Write's output, so white space
            // is removed before decoding. Text that is still not base64 throws a FormatException,
            // which Verify catches.
            case "data": return Convert.FromBase64String(string.Concat(e.Value.Where(c => !char.IsWhiteSpace(c))));
            case "true": return true;
            case "false": return false;
            // The invariant culture keeps parsing independent of the machine's regional settings,
            // as it does for real below.
            case "integer": return long.Parse(e.Value, CultureInfo.InvariantCulture);
            case "real": return double.Parse(e.Value, CultureInfo.InvariantCulture);
            default: throw new InvalidDataException($"<{e.Name}> is not a property list value");
        }
    }

    public static byte[] Write(object value)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        text.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        text.Append("<plist version=\"1.0\">\n");
        Write(text, value, 0);
        text.Append("</plist>\n");
        // Passing false leaves out the byte order mark, so the bytes begin directly with the XML
        // declaration.
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>
    /// Each case writes complete lines with its own indent and closing newline, so nested calls
    /// only need a greater depth.
    /// </summary>
    static void Write(StringBuilder text, object value, int depth)
    {
        string pad = new('\t', depth);
        switch (value)
        {
            case Dictionary<string, object> dict:
                text.Append(pad).Append("<dict>\n");
                foreach (var (key, item) in dict)
                {
                    text.Append(pad).Append('\t').Append("<key>").Append(Escape(key)).Append("</key>\n");
                    // The value is written at depth + 1, which lines it up with its key, as the
                    // two are siblings.
                    Write(text, item, depth + 1);
                }
                text.Append(pad).Append("</dict>\n");
                break;
            case List<object> list:
                text.Append(pad).Append("<array>\n");
                foreach (var item in list) Write(text, item, depth + 1);
                text.Append(pad).Append("</array>\n");
                break;
            case string s: text.Append(pad).Append("<string>").Append(Escape(s)).Append("</string>\n"); break;
            case byte[] data: text.Append(pad).Append("<data>\n").Append(pad).Append(Convert.ToBase64String(data)).Append('\n').Append(pad).Append("</data>\n"); break;
            case bool b: text.Append(pad).Append(b ? "<true/>" : "<false/>").Append('\n'); break;
            // Only long matches here; a boxed int falls through to the default case and throws, so
            // callers must widen integers first.
            case long n: text.Append(pad).Append("<integer>").Append(n.ToString(CultureInfo.InvariantCulture)).Append("</integer>\n"); break;
            case double d: text.Append(pad).Append("<real>").Append(d.ToString(CultureInfo.InvariantCulture)).Append("</real>\n"); break;
            default: throw new ArgumentException($"{value?.GetType().Name ?? "null"} is not a property list value");
        }
    }

    /// <summary>
    /// The ampersand has to go first: replaced last, it would turn the &amp;lt; made from &lt; into
    /// &amp;amp;lt;. Quotes stay as they are because the text goes only between tags, not into
    /// attributes.
    /// </summary>
    static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
