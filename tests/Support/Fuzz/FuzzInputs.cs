using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace TestSupport.Fuzz;

/// <summary>
/// Inputs for a parser of outside input: random bytes, random JSON-like text, byte-level
/// mutations of valid documents (bit flips, odd bytes, truncations, deleted and repeated runs,
/// splices of two documents, inserted tokens, integers written over binary fields) and edits of
/// the JSON tree of a valid document (values replaced, removed, repeated, moved, wrapped).
/// </summary>
public static class FuzzInputs
{
    private static readonly byte[] OddBytes =
        [0x00, 0x01, 0x7F, 0x80, 0xBF, 0xC0, 0xC3, 0xE2, 0xED, 0xF0, 0xF4, 0xF5, 0xFE, 0xFF,
         (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':',
         (byte)'-', (byte)'.', (byte)'0', (byte)'9', (byte)'e', (byte)'n', (byte)'/', (byte)'\n'];

    private static readonly ulong[] OddIntegers =
        [0, 1, 2, 16, 18, 0x7F, 0x80, 0xFF, 0xFFFF, 0x10000, 1 << 20, (1 << 20) + 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF,
         0x7FFFFFFFFFFFFFFF, 0x8000000000000000, ulong.MaxValue];

    /// <summary>Tokens that break JSON documents in interesting places, or carry hostile values.</summary>
    public static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "-0", "1e309", "0.5", "2147483648", "-2147483649", "9223372036854775808",
        "\"\"", "\"../x\"", "\"/etc/passwd\"", "\"..\\\\x\"", "\"C:x\"", "\"a/b\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00\\ud800x\"",
        "\"\\uDFFF\"", "[]", "{}", "[[[[[[[[[[[[[[[[", "]]]]", "{\"\":", "\"\\\"", "\uFEFF", "\"<script>x</script>\"",
        "//c\n", "/*", ",", ":", "\"", "\"'; DROP TABLE t; --\"",
    ];

    /// <summary>The usual mix for a JSON format: a quarter random, the rest derived from the valid documents.</summary>
    public static Gen<byte[]> ForJson(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? extraStrings = null) => Gen.Frequency(
        (1, RandomBytes),
        (1, JsonLike),
        (4, ByteMutations(seeds)),
        (5, TreeEdits(seeds, extraStrings)));

    /// <summary>The mix for a JSON Lines format (one record per line): tree edits of single lines and line-level edits.</summary>
    public static Gen<byte[]> ForJsonLines(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? extraStrings = null) => Gen.Frequency(
        (1, RandomBytes),
        (1, JsonLike),
        (4, ByteMutations(seeds)),
        (5, LineEdits(seeds, extraStrings)));

    /// <summary>The mix for a binary format: random bytes and byte-level mutations.</summary>
    public static Gen<byte[]> ForBinary(IReadOnlyList<byte[]> seeds) => Gen.Frequency(
        (1, RandomBytes),
        (6, ByteMutations(seeds)));

    public static readonly Gen<byte[]> RandomBytes = Gen.Byte.Array[0, 300];

    public static readonly Gen<byte[]> JsonLike =
        Gen.Char["{}[]\":,0123456789.-+eEtrufalsn \\u/x"].Array[0, 200].Select(c => Encoding.UTF8.GetBytes(c));

    /// <summary>One to six byte-level changes of one of the valid documents.</summary>
    public static Gen<byte[]> ByteMutations(IReadOnlyList<byte[]> seeds)
    {
        var op = Gen.Select(Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        return Gen.Select(Gen.Int[0, seeds.Count - 1], op.Array[1, 6], (s, ops) =>
        {
            var data = new List<byte>(seeds[s]);
            foreach (var (kind, a, b, c) in ops) Apply(data, kind, a, b, c, seeds);
            return data.ToArray();
        });
    }

    private static void Apply(List<byte> data, int kind, int a, int b, int c, IReadOnlyList<byte[]> seeds)
    {
        int len = data.Count;
        switch (kind)
        {
            case 0 when len > 0: data[a % len] ^= (byte)(1 << (b % 8)); break;
            case 1 when len > 0: data[a % len] = OddBytes[b % OddBytes.Length]; break;
            case 2: data.RemoveRange(a % (len + 1), len - a % (len + 1)); break;
            case 3 when len > 0:
                {
                    int start = a % len;
                    data.RemoveRange(start, Math.Min(1 + b % 16, len - start));
                    break;
                }
            case 4 when len > 0:
                {
                    int start = a % len;
                    var run = data.GetRange(start, Math.Min(1 + b % 32, len - start));
                    data.InsertRange(c % (len + 1), run);
                    break;
                }
            case 5:
                {
                    var other = seeds[b % seeds.Count];
                    int cut = a % (len + 1);
                    data.RemoveRange(cut, len - cut);
                    data.AddRange(other.AsSpan(c % (other.Length + 1)).ToArray());
                    break;
                }
            case 6: data.InsertRange(a % (len + 1), Encoding.UTF8.GetBytes(Tokens[b % Tokens.Length])); break;
            case 7 when len > 0:
                {
                    Span<byte> value = stackalloc byte[8];
                    BinaryPrimitives.WriteUInt64LittleEndian(value, OddIntegers[b % OddIntegers.Length]);
                    int width = c % 2 == 0 ? 4 : 8, start = a % len;
                    for (int i = 0; i < width && start + i < len; i++) data[start + i] = value[i];
                    break;
                }
        }
    }

    /// <summary>
    /// One to three edits of the JSON tree of one of the valid documents: a value replaced by a
    /// hostile one of the same kind, by null or by anything; removed; repeated; replaced by another
    /// part of the document; wrapped in an array. The result is always well-formed JSON, so it
    /// reaches the format's own checks.
    /// </summary>
    public static Gen<byte[]> TreeEdits(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? extraStrings = null)
    {
        var trees = seeds.Select(s => JsonNode.Parse(s, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })).ToArray();
        var strings = trees.SelectMany(StringsOf).Concat(extraStrings ?? []).Concat(HostileStrings).Distinct().ToArray();
        var op = Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        return Gen.Select(Gen.Int[0, trees.Length - 1], op.Array[1, 3], (s, ops) =>
        {
            var root = trees[s]!.DeepClone();
            foreach (var (kind, a, b) in ops) root = Edit(root, kind, a, b, strings);
            return Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null");
        });
    }

    /// <summary>
    /// One to three edits of a JSON Lines document: a line's JSON tree edited as in
    /// <see cref="TreeEdits"/>, a line removed, repeated or moved.
    /// </summary>
    public static Gen<byte[]> LineEdits(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? extraStrings = null)
    {
        var docs = seeds.Select(s => Encoding.UTF8.GetString(s).Split('\n')).ToArray();
        var strings = docs.SelectMany(lines => lines.Where(l => l.Length > 0).SelectMany(l => StringsOf(JsonNode.Parse(l))))
            .Concat(extraStrings ?? []).Concat(HostileStrings).Distinct().ToArray();
        var op = Gen.Select(Gen.Int[0, 9], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        return Gen.Select(Gen.Int[0, docs.Length - 1], op.Array[1, 3], (s, ops) =>
        {
            var lines = docs[s].ToList();
            foreach (var (kind, a, b, c) in ops)
            {
                int i = a % lines.Count;
                switch (kind)
                {
                    case 7: lines.RemoveAt(i); if (lines.Count == 0) lines.Add(""); break;
                    case 8: lines.Insert(b % (lines.Count + 1), lines[i]); break;
                    case 9: (lines[i], lines[b % lines.Count]) = (lines[b % lines.Count], lines[i]); break;
                    default:
                        // An earlier edit may have left the line too deep to read again: leave it as it is.
                        if (lines[i].Length == 0 || ParseOrNull(lines[i]) is not { } tree) break;
                        lines[i] = Edit(tree, kind, b, c, strings)?.ToJsonString() ?? "null";
                        break;
                }
            }
            return Encoding.UTF8.GetBytes(string.Join('\n', lines));
        });
    }

    private static JsonNode? ParseOrNull(string line)
    {
        try { return JsonNode.Parse(line, documentOptions: new JsonDocumentOptions { MaxDepth = 256 }); }
        catch (JsonException) { return null; }
    }

    private static readonly string[] HostileStrings =
        ["", " ", "../x", "/etc/passwd", "a/b", "..", ".hidden", "C:x", "a\0b", "\\server\\x", new string('a', 5000),
         "<script>alert(1)</script>", "'; DROP TABLE t; --", "file:///etc/passwd", "javascript:alert(1)", "1.2.3", "-1", "中文", "a|b|c"];

    private static readonly JsonNode?[] Numbers = [0, -1, 1, int.MaxValue, (long)int.MaxValue + 1, long.MinValue, ulong.MaxValue, 1e300, 0.5, -0.0];

    // Edits: 0 same kind, 1 null, 2 removed, 3 repeated or a member added, 4 anything, 5 another part of the document, 6 wrapped.
    private static JsonNode? Edit(JsonNode? root, int kind, int a, int b, string[] strings)
    {
        var nodes = new List<JsonNode?>();
        Collect(root, nodes);
        var node = nodes[a % nodes.Count];
        JsonNode? replacement = kind switch
        {
            0 => SameKind(node, b, strings),
            4 => AnyValue(b, strings),
            5 => nodes[b % nodes.Count]?.DeepClone(),
            6 => new JsonArray(node?.DeepClone()),
            _ => null,
        };
        if (node is null || node.Parent is null)
        {
            // The root, or a null (which has no node to hang on to): replace the whole document.
            return kind is 0 or 1 or 4 or 5 or 6 ? replacement : root;
        }
        var parent = node.Parent;
        switch (kind)
        {
            case 2 when parent is JsonObject o: o.Remove(node.GetPropertyName()); break;
            case 2 when parent is JsonArray arr: arr.RemoveAt(node.GetElementIndex()); break;
            case 3 when parent is JsonArray arr: arr.Insert(node.GetElementIndex(), node.DeepClone()); break;
            case 3 when parent is JsonObject o: o[strings[b % strings.Length]] = AnyValue(b / 7, strings); break;
            case 0 or 1 or 4 or 5 or 6: node.ReplaceWith(replacement); break;
        }
        return root;
    }

    private static JsonNode? SameKind(JsonNode? node, int pick, string[] strings) => node?.GetValueKind() switch
    {
        JsonValueKind.String => strings[pick % strings.Length],
        JsonValueKind.Number => Numbers[pick % Numbers.Length]?.DeepClone(),
        JsonValueKind.True => false,
        JsonValueKind.False => true,
        JsonValueKind.Array => pick % 2 == 0 ? new JsonArray() : new JsonArray((JsonNode?)null),
        JsonValueKind.Object => new JsonObject(),
        _ => AnyValue(pick, strings),
    };

    private static JsonNode? AnyValue(int pick, string[] strings) => (pick % 8) switch
    {
        0 => null,
        1 => pick % 16 < 8,
        2 => Numbers[pick / 8 % Numbers.Length]?.DeepClone(),
        3 => new JsonArray(),
        4 => new JsonObject(),
        5 => Nested(40),
        6 => new JsonObject { ["a"] = 1 },
        _ => strings[pick / 8 % strings.Length],
    };

    private static void Collect(JsonNode? node, List<JsonNode?> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Collect(v, into);
                break;
            case JsonArray arr:
                foreach (var v in arr) Collect(v, into);
                break;
        }
    }

    private static IEnumerable<string> StringsOf(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => StringsOf(p.Value).Prepend(p.Key)),
        JsonArray arr => arr.SelectMany(StringsOf),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => [v.GetValue<string>()],
        _ => [],
    };

    private static JsonNode Nested(int depth)
    {
        JsonNode node = new JsonArray();
        for (int i = 1; i < depth; i++) node = new JsonArray(node);
        return node;
    }
}
