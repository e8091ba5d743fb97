using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Rendering;

/// <summary>
/// Reads a shader file: GLSL 330 with directive lines. <c>#shader NAME</c> names it;
/// <c>#keywords A B</c> declares keywords that become <c>#define</c> variants; <c>#queue N</c> sets
/// the materials' default render queue; <c>#default PROPERTY x [y z w] | white | black</c>
/// gives a property default; <c>#include "FILE.glslinc"</c> inserts a shared file; <c>#pass NAME</c>
/// starts a pass, followed by <c>#tags KEY=VALUE ...</c>, <c>#blend off | SRC DST</c>,
/// <c>#zwrite on|off</c>, <c>#ztest FUNCTION</c> and <c>#cull back|front|off</c>. GLSL before the
/// first pass is shared by all passes; each pass is compiled once with <c>VERTEX</c> and once with
/// <c>FRAGMENT</c> defined.
/// </summary>
internal static class ShaderParser
{
    private const int MaximumKeywords = 63;

    public static Shader Parse(string text, string origin, Func<string, string?> readInclude)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = new ParseState(origin);
        ReadLines(text, origin, readInclude, state, depth: 0);
        return state.Build();
    }

    private static void ReadLines(string text, string origin, Func<string, string?> readInclude, ParseState state, int depth)
    {
        int lineNumber = 0;
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            string line = rawLine.TrimEnd('\r');
            string trimmed = line.TrimStart();
            string directive = trimmed.StartsWith('#') ? FirstWord(trimmed[1..]) : string.Empty;
            string argument = directive.Length == 0 ? string.Empty : trimmed[(1 + directive.Length)..].Trim();
            try
            {
                if (directive == "include")
                {
                    if (depth > 8)
                        throw new FormatException("Includes nest too deep.");
                    string file = argument.Trim('"');
                    string included = readInclude(file) ?? throw new FormatException($"Include not found: {file}");
                    ReadLines(included, file, readInclude, state, depth + 1);
                }
                else if (!state.Apply(directive, argument))
                {
                    state.AppendSource(line);
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"{origin}({lineNumber}): {e.Message}", e);
            }
        }
    }

    private static string FirstWord(string text)
    {
        int end = 0;
        while (end < text.Length && char.IsAsciiLetter(text[end]))
            end++;
        return text[..end];
    }

    private sealed class ParseState(string origin)
    {
        private readonly StringBuilder _common = new();
        private readonly List<PassDraft> _passes = [];
        private readonly List<string> _keywords = [];
        private readonly PropertySheet _defaults = new();
        private string? _name;
        private int _queue = 2000;

        private PassDraft? Current => _passes.Count == 0 ? null : _passes[^1];

        public bool Apply(string directive, string argument)
        {
            switch (directive)
            {
                case "shader":
                    _name = argument;
                    return true;
                case "keywords":
                    foreach (string keyword in argument.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!_keywords.Contains(keyword))
                            _keywords.Add(keyword);
                    }

                    if (_keywords.Count > MaximumKeywords)
                        throw new FormatException($"A shader declares at most {MaximumKeywords} keywords.");
                    return true;
                case "queue":
                    _queue = int.Parse(argument, CultureInfo.InvariantCulture);
                    return true;
                case "default":
                    ParseDefault(argument);
                    return true;
                case "pass":
                    _passes.Add(new PassDraft(argument.Length == 0 ? $"Pass{_passes.Count}" : argument));
                    return true;
                case "tags":
                    RequirePass(directive).ParseTags(argument);
                    return true;
                case "blend" or "zwrite" or "ztest" or "cull":
                    RequirePass(directive).ParseState(directive, argument);
                    return true;
                default:
                    return false;
            }
        }

        public void AppendSource(string line)
        {
            if (Current is { } pass)
                pass.Source.Append(line).Append('\n');
            else
                _common.Append(line).Append('\n');
        }

        public Shader Build()
        {
            if (string.IsNullOrWhiteSpace(_name))
                throw new FormatException($"{origin}: the file names no shader (#shader NAME).");
            if (_passes.Count == 0)
                throw new FormatException($"{origin}: the shader '{_name}' has no pass.");
            var shader = new Shader(_name, _keywords, _queue, _defaults);
            for (int i = 0; i < _passes.Count; i++)
                shader.AddPass(_passes[i].Build(shader, i, _common.ToString()));
            return shader;
        }

        private PassDraft RequirePass(string directive) =>
            Current ?? throw new FormatException($"#{directive} belongs inside a pass.");

        private void ParseDefault(string argument)
        {
            string[] parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2)
                throw new FormatException("#default needs a property and a value.");
            int id = ShaderPropertyIds.ToId(parts[0]);
            switch (parts[1])
            {
                case "white":
                    _defaults.Set(id, PropertyValue.FromTexture(Texture2D.WhiteTexture));
                    return;
                case "black":
                    _defaults.Set(id, PropertyValue.FromTexture(Texture2D.BlackTexture));
                    return;
            }

            var numbers = parts[1..].Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            _defaults.Set(id, numbers.Length switch
            {
                1 => PropertyValue.FromFloat(numbers[0]),
                4 => PropertyValue.FromVector(new Vector4(numbers[0], numbers[1], numbers[2], numbers[3])),
                _ => throw new FormatException("#default takes one number, four numbers or a texture name."),
            });
        }
    }

    private sealed class PassDraft(string name)
    {
        private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
        private PassState _state = PassState.Opaque;

        public StringBuilder Source { get; } = new();

        public void ParseTags(string argument)
        {
            foreach (string pair in argument.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int equals = pair.IndexOf('=');
                if (equals <= 0)
                    throw new FormatException($"A tag is KEY=VALUE, not '{pair}'.");
                _tags[pair[..equals]] = pair[(equals + 1)..];
            }
        }

        public void ParseState(string directive, string argument)
        {
            string[] words = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            _state = directive switch
            {
                "blend" when words is ["off"] => _state with { Blend = false },
                "blend" when words.Length == 2 => _state with { Blend = true, Source = Parse<BlendFactor>(words[0]), Destination = Parse<BlendFactor>(words[1]) },
                "zwrite" when words is ["on" or "off"] => _state with { ZWrite = words[0] == "on" },
                "ztest" when words.Length == 1 => _state with { ZTest = Parse<CompareFunction>(words[0]) },
                "cull" when words.Length == 1 => _state with { Cull = Parse<CullMode>(words[0]) },
                _ => throw new FormatException($"Cannot read #{directive} {argument}."),
            };
        }

        public ShaderPass Build(Shader shader, int index, string common) =>
            new(shader, index, name, _tags, _state, common + Source);

        private static T Parse<T>(string word)
            where T : struct, Enum =>
            Enum.TryParse<T>(word, ignoreCase: true, out var value) ? value : throw new FormatException($"Unknown {typeof(T).Name}: {word}");
    }
}
