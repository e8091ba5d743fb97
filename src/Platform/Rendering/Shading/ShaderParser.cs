/*
 * Turns shader text into a Shader in one pass over the lines, followed by a build step. ReadLines
 * splits off directives, recurses into includes and offers the other lines to ParseState.Apply;
 * what Apply refuses is kept as GLSL. ParseState gathers what belongs to the whole shader, and a
 * PassDraft gathers the tags, render state and source of one pass. Position matters: pass
 * directives and source lines go to the latest pass, and source before the first pass is shared.
 * Build runs last, when all lines are in, and bad syntax surfaces as a FormatException that
 * ShaderLibrary.Find logs.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Rendering;

/// <summary>
/// Reads a shader file: GLSL 330 with directive lines. <c>#shader NAME</c> names it;
/// <c>#keywords A B</c> declares keywords that become <c>#define</c> variants; <c>#queue N</c> sets
/// the materials' default render queue; <c>#fallback NAME</c> names the shader whose tags stand in
/// for tags this one lacks; <c>#default PROPERTY x [y z w] | white | black</c>
/// gives a property default; <c>#include "FILE.glslinc"</c> inserts a shared file; <c>#pass NAME</c>
/// starts a pass, followed by <c>#tags KEY=VALUE ...</c>, <c>#blend off | SRC DST [, SRCA DSTA]</c>,
/// <c>#blendop OP [, OPA]</c>, <c>#zwrite on|off</c>, <c>#zclip on|off</c>, <c>#ztest FUNCTION</c>, <c>#cull back|front|off</c>,
/// <c>#colormask 0|RGBA</c>, <c>#offset FACTOR UNITS</c> and <c>#stencil ref N readmask N writemask N
/// comp F pass OP fail OP zfail OP</c> (any subset); a value written <c>[_Name]</c> is read from that
/// material property when the material draws. GLSL before the
/// first pass is shared by all passes; each pass is compiled once with <c>VERTEX</c> and once with
/// <c>FRAGMENT</c> defined.
/// </summary>
internal static class ShaderParser
{
    /// <summary>
    /// ShaderPass.GetVariant keys variants by a 64-bit mask with one bit per declared keyword and
    /// bit 63 for instancing. Keywords 0 to 62 fill the rest; one more would share the instancing
    /// bit.
    /// </summary>
    private const int MaximumKeywords = 63;

    /// <summary>
    /// The origin only labels error messages. The readInclude callback returns the text of an
    /// include, or null when there is none.
    /// </summary>
    public static Shader Parse(string text, string origin, Func<string, string?> readInclude)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = new ParseState(origin);
        ReadLines(text, origin, readInclude, state, depth: 0);
        return state.Build();
    }

    /// <summary>
    /// Includes share the caller's state, so their lines act as if pasted in place: a pass started
    /// inside an include is still the current one after it ends.
    /// </summary>
    private static void ReadLines(string text, string origin, Func<string, string?> readInclude, ParseState state, int depth)
    {
        int lineNumber = 0;
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Drops the carriage return of CRLF files, so the stored source has plain newlines
            // whatever the file used.
            string line = rawLine.TrimEnd('\r');
            string trimmed = line.TrimStart();
            // Only letters directly after the # count. "  #ztest X" gives "ztest" with argument
            // "X", while "#define A" gives "define", which Apply refuses, so the line stays in the
            // GLSL.
            string directive = trimmed.StartsWith('#') ? FirstWord(trimmed[1..]) : string.Empty;
            string argument = directive.Length == 0 ? string.Empty : trimmed[(1 + directive.Length)..].Trim();
            try
            {
                if (directive == "include")
                {
                    // The top file has depth 0, so includes may nest nine levels below it. This
                    // also stops a file that includes itself, directly or through others.
                    if (depth > 8)
                        throw new FormatException("Includes nest too deep.");
                    string file = argument.Trim('"');
                    string included = readInclude(file) ?? throw new FormatException($"Include not found: {file}");
                    // The include's own name becomes the origin, so errors inside it carry its
                    // line numbers.
                    ReadLines(included, file, readInclude, state, depth + 1);
                }
                else if (!state.Apply(directive, argument))
                {
                    // Keeps the untrimmed line, so the indentation survives.
                    state.AppendSource(line);
                }
            }
            catch (FormatException e)
            {
                // Each include level adds its own place on the way out, giving a trail such as
                // "main.glsl(3): light.glslinc(12): Unknown stencil setting: x".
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

    /// <summary>
    /// Collects the results of all lines, across includes, until Build makes the shader from them.
    /// </summary>
    private sealed class ParseState(string origin)
    {
        private readonly StringBuilder _common = new();
        private readonly List<PassDraft> _passes = [];
        private readonly List<string> _keywords = [];
        private readonly PropertySheet _defaults = new();
        private string? _name;
        private int _queue = 2000;
        private string? _fallback;

        /// <summary>
        /// Null until the first #pass line; AppendSource and RequirePass both rely on that to tell
        /// shared text from pass text.
        /// </summary>
        private PassDraft? Current => _passes.Count == 0 ? null : _passes[^1];

        /// <summary>
        /// Returns true when the line was consumed as a directive and false when it is GLSL to
        /// keep. Matching is case-sensitive, so "#Pass" counts as GLSL.
        /// </summary>
        public bool Apply(string directive, string argument)
        {
            switch (directive)
            {
                case "shader":
                    // A later #shader line wins here, while ShaderLibrary indexes a file by its
                    // first one; a single line per file keeps both names equal.
                    _name = argument;
                    return true;
                case "keywords":
                    foreach (string keyword in argument.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // Several #keywords lines add up. A repeat is skipped because a keyword's
                        // position in this list is its bit in the variant mask.
                        if (!_keywords.Contains(keyword))
                            _keywords.Add(keyword);
                    }

                    // Checked after repeats are dropped, so only distinct keywords count towards
                    // the limit.
                    if (_keywords.Count > MaximumKeywords)
                        throw new FormatException($"A shader declares at most {MaximumKeywords} keywords.");
                    return true;
                case "queue":
                    _queue = int.Parse(argument, CultureInfo.InvariantCulture);
                    return true;
                case "fallback":
                    // Only the name is kept; Shader.GetTag looks the shader up when it needs it,
                    // so the fallback need not be loaded at this point.
                    _fallback = argument.Length == 0 ? throw new FormatException("#fallback needs a shader name.") : argument;
                    return true;
                case "default":
                    ParseDefault(argument);
                    return true;
                case "pass":
                    // A pass without a name is called after its index, so the first is "Pass0".
                    // Source lines go to this pass from here on.
                    _passes.Add(new PassDraft(argument.Length == 0 ? $"Pass{_passes.Count}" : argument));
                    return true;
                case "tags":
                    RequirePass(directive).ParseTags(argument);
                    return true;
                case "blend" or "blendop" or "zwrite" or "zclip" or "ztest" or "cull" or "colormask" or "offset" or "stencil":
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
            // Build runs outside the try block of ReadLines, so these messages add the origin
            // themselves.
            if (string.IsNullOrWhiteSpace(_name))
                throw new FormatException($"{origin}: the file names no shader (#shader NAME).");
            if (_passes.Count == 0)
                throw new FormatException($"{origin}: the shader '{_name}' has no pass.");
            var shader = new Shader(_name, _keywords, _queue, _defaults) { FallbackName = _fallback };
            // AddPass appends, so the index given to each pass equals its position in
            // Shader.Passes. Each pass gets the shared source in front of its own.
            for (int i = 0; i < _passes.Count; i++)
                shader.AddPass(_passes[i].Build(shader, i, _common.ToString()));
            return shader;
        }

        private PassDraft RequirePass(string directive) =>
            Current ?? throw new FormatException($"#{directive} belongs inside a pass.");

        /// <summary>
        /// "#default _Glow 0.5" stores a float and "#default _Tint 1 0 0 1" a vector; two or three
        /// numbers are rejected. The words white and black are matched before any number is parsed.
        /// </summary>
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

            // The invariant culture makes "0.5" read the same on machines that use a decimal
            // comma.
            var numbers = parts[1..].Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            _defaults.Set(id, numbers.Length switch
            {
                1 => PropertyValue.FromFloat(numbers[0]),
                4 => PropertyValue.FromVector(new Vector4(numbers[0], numbers[1], numbers[2], numbers[3])),
                _ => throw new FormatException("#default takes one number, four numbers or a texture name."),
            });
        }
    }

    /// <summary>
    /// Gathers one pass while its lines are read. Constant state goes straight into _state, and
    /// fields that depend on a material go into _bindings.
    /// </summary>
    private sealed class PassDraft(string name)
    {
        private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
        private readonly List<(StateField Field, int PropertyId)> _bindings = [];
        /// <summary>
        /// Fields that no directive sets keep their values from this starting state.
        /// </summary>
        private PassState _state = PassState.Opaque;

        public StringBuilder Source { get; } = new();

        public void ParseTags(string argument)
        {
            foreach (string pair in argument.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int equals = pair.IndexOf('=');
                // Zero is refused too, as it means an empty key. The first equals sign splits the
                // pair, so "A=B=C" gives key A with value "B=C", and "A=" gives an empty value.
                if (equals <= 0)
                    throw new FormatException($"A tag is KEY=VALUE, not '{pair}'.");
                _tags[pair[..equals]] = pair[(equals + 1)..];
            }
        }

        public void ParseState(string directive, string argument)
        {
            // Commas become words of their own, so "A B,C D" and "A B , C D" both give five words
            // with the comma at index 2, which the cases below test.
            string[] words = argument.Replace(",", " , ", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (directive)
            {
                case "blend" when words is ["off"]:
                    _state = _state with { Blend = false };
                    break;
                case "blend" when words.Length == 2 || (words.Length == 5 && words[2] == ","):
                    // Blending turns on here even when both factors are bound to properties,
                    // because a binding supplies only the factor.
                    _state = _state with { Blend = true };
                    Set(StateField.Source, words[0]);
                    Set(StateField.Destination, words[1]);
                    if (words.Length == 5)
                    {
                        Set(StateField.SourceAlpha, words[3]);
                        Set(StateField.DestinationAlpha, words[4]);
                    }

                    break;
                case "blendop" when words.Length == 1 || (words.Length == 3 && words[1] == ","):
                    Set(StateField.ColorOp, words[0]);
                    if (words.Length == 3)
                        Set(StateField.AlphaOp, words[2]);
                    break;
                case "zwrite" when words.Length == 1:
                    Set(StateField.ZWrite, words[0]);
                    break;
                case "zclip" when words.Length == 1:
                    Set(StateField.ZClip, words[0]);
                    break;
                case "ztest" when words.Length == 1:
                    Set(StateField.ZTest, words[0]);
                    break;
                case "cull" when words.Length == 1:
                    Set(StateField.Cull, words[0]);
                    break;
                case "colormask" when words.Length == 1:
                    Set(StateField.ColorMask, words[0]);
                    break;
                case "offset" when words.Length == 2:
                    Set(StateField.OffsetFactor, words[0]);
                    Set(StateField.OffsetUnits, words[1]);
                    break;
                case "stencil" when words.Length > 0 && words.Length % 2 == 0:
                    // An existing stencil state is kept, so a second #stencil line adds to the
                    // first. The state is also created when every value on the line is a property
                    // binding.
                    _state = _state with { Stencil = _state.Stencil ?? new StencilState(0) };
                    // Words are read as key and value pairs: "ref 1 readmask 15" sets two fields.
                    for (int i = 0; i < words.Length; i += 2)
                        Set(StencilField(words[i]), words[i + 1]);
                    break;
                default:
                    // A known directive with the wrong number of words fails its guard and lands
                    // here, such as "#cull" with no value.
                    throw new FormatException($"Cannot read #{directive} {argument}.");
            }
        }

        /// <summary>
        /// Joins the constant state and a copy of the bindings into the template that ShaderPass
        /// resolves against a material.
        /// </summary>
        public ShaderPass Build(Shader shader, int index, string common) =>
            new(shader, index, name, _tags, new PassStateTemplate(_state, [.. _bindings]), common + Source);

        private static StateField StencilField(string key) => key switch
        {
            "ref" => StateField.StencilReference,
            "readmask" => StateField.StencilReadMask,
            "writemask" => StateField.StencilWriteMask,
            "comp" => StateField.StencilCompare,
            "pass" => StateField.StencilPass,
            "fail" => StateField.StencilFail,
            "zfail" => StateField.StencilZFail,
            _ => throw new FormatException($"Unknown stencil setting: {key}"),
        };

        /// <summary>
        /// Every kind of state is carried as a float, so one Apply call can take any field: enums
        /// become their number, and on and off become 1 and 0. Offsets, the stencil reference and
        /// the stencil masks are parsed as plain numbers.
        /// </summary>
        private static float Constant(StateField field, string word) => field switch
        {
            StateField.Source or StateField.Destination or StateField.SourceAlpha or StateField.DestinationAlpha => (int)Parse<BlendFactor>(word),
            StateField.ColorOp or StateField.AlphaOp => (int)Parse<BlendOp>(word),
            StateField.ZWrite or StateField.ZClip => word switch { "on" => 1, "off" => 0, _ => throw new FormatException($"#{field.ToString().ToLowerInvariant()} is on or off, not {word}.") },
            StateField.ZTest or StateField.StencilCompare => (int)Parse<CompareFunction>(word),
            StateField.Cull => (int)Parse<CullMode>(word),
            StateField.ColorMask => (int)ColorMaskOf(word),
            StateField.StencilPass or StateField.StencilFail or StateField.StencilZFail => (int)Parse<StencilOp>(word),
            _ => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture),
        };

        /// <summary>
        /// "RGB" combines three flags, and a repeated letter changes nothing. Zero is valid only
        /// alone, and lower-case letters are rejected.
        /// </summary>
        private static ColorWriteMask ColorMaskOf(string word)
        {
            if (word == "0")
                return ColorWriteMask.None;
            var mask = ColorWriteMask.None;
            foreach (char channel in word)
            {
                mask |= channel switch
                {
                    'R' => ColorWriteMask.Red,
                    'G' => ColorWriteMask.Green,
                    'B' => ColorWriteMask.Blue,
                    'A' => ColorWriteMask.Alpha,
                    _ => throw new FormatException($"#colormask takes 0 or letters of RGBA, not {word}."),
                };
            }

            return mask;
        }

        /// <summary>A constant goes into the state now; "[_Name]" binds the field to that material property.</summary>
        private void Set(StateField field, string word)
        {
            // A bound field keeps its current constant in _state, which is what ShaderPass.State
            // reports. An empty "[]" is too short to be a binding and fails as a constant.
            if (word.Length > 2 && word[0] == '[' && word[^1] == ']')
                _bindings.Add((field, ShaderPropertyIds.ToId(word[1..^1])));
            else
                _state = PassStateTemplate.Apply(_state, field, Constant(field, word));
        }


        /// <summary>
        /// Names match in any case. TryParse also accepts a number, which is taken as the enum's
        /// underlying value.
        /// </summary>
        private static T Parse<T>(string word)
            where T : struct, Enum =>
            Enum.TryParse<T>(word, ignoreCase: true, out var value) ? value : throw new FormatException($"Unknown {typeof(T).Name}: {word}");
    }
}
