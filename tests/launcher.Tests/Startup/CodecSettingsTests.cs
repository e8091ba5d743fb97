/*
 * Checks where the codec settings file is looked for and how its two pass phrases are read.
 * DefaultPath picks the override from the environment or the file beside the program; Load reads
 * the JSON and refuses a file in which either phrase is missing, empty or not a string. Error
 * messages must name the file but must not reveal a phrase.
 */
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Startup;

public sealed class CodecSettingsTests
{
    /// <summary>
    /// Constants, because attribute arguments below are built from them; the same values are then
    /// searched for in the error messages.
    /// </summary>
    private const string KeyPhrase = "settings-k1";
    private const string IvPhrase = "settings-i2";

    [Fact]
    public void The_shipped_settings_hold_two_phrases_of_11_characters()
    {
        var shipped = CodecSettings.Load(Path.Combine(AppContext.BaseDirectory, CodecSettings.FileName));

        Assert.Equal(11, shipped.KeyPassPhrase.Length);
        Assert.Equal(11, shipped.IvPassPhrase.Length);
        Assert.NotEqual(shipped.KeyPassPhrase, shipped.IvPassPhrase);
        // The process-wide constants must carry the same phrases as the shipped file.
        Assert.Equal(shipped.KeyPassPhrase, Constants.Aes.IK);
        Assert.Equal(shipped.IvPassPhrase, Constants.Aes.IV);
    }

    [Fact]
    public void The_environment_names_an_override_file()
    {
        // Environment variables belong to the whole process, so the earlier value is kept and
        // restored even when an assertion fails.
        string? previous = Environment.GetEnvironmentVariable(CodecSettings.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(CodecSettings.OverrideVariable, "/somewhere/else.json");
            Assert.Equal("/somewhere/else.json", CodecSettings.DefaultPath());
            // Setting null removes the variable, which brings back the path beside the program.
            Environment.SetEnvironmentVariable(CodecSettings.OverrideVariable, null);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, CodecSettings.FileName), CodecSettings.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(CodecSettings.OverrideVariable, previous);
        }
    }

    [Fact]
    public void A_settings_file_gives_both_phrases()
    {
        using var folder = new TempFolder();
        // With two dollar signs, double braces insert a value and single braces stay JSON. The
        // additional property Other must not disturb loading.
        string file = folder.Write("s.json", $$"""{ "KeyPassPhrase": "{{KeyPhrase}}", "IvPassPhrase": "{{IvPhrase}}", "Other": 1 }""");

        var settings = CodecSettings.Load(file);

        Assert.Equal(KeyPhrase, settings.KeyPassPhrase);
        Assert.Equal(IvPhrase, settings.IvPassPhrase);
    }

    /// <summary>
    /// The cases are an absent phrase, an empty one, a number, an array as root and JSON without
    /// its closing brace. The last gives null because text that cannot be parsed has no particular
    /// property to name.
    /// </summary>
    [Theory]
    [InlineData($$"""{ "KeyPassPhrase": "{{KeyPhrase}}" }""", "IvPassPhrase")]
    [InlineData($$"""{ "KeyPassPhrase": "", "IvPassPhrase": "{{IvPhrase}}" }""", "KeyPassPhrase")]
    [InlineData($$"""{ "KeyPassPhrase": 5, "IvPassPhrase": "{{IvPhrase}}" }""", "KeyPassPhrase")]
    [InlineData($$"""[ "{{KeyPhrase}}" ]""", "KeyPassPhrase")]
    [InlineData($$"""{ "KeyPassPhrase": "{{KeyPhrase}}", "IvPassPhrase": "{{IvPhrase}}" """, null)]
    public void A_bad_settings_file_names_the_file_and_no_phrase(string text, string? missing)
    {
        using var folder = new TempFolder();
        string file = folder.Write("s.json", text);

        var error = Assert.Throws<InvalidDataException>(() => CodecSettings.Load(file));

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        if (missing is not null)
            Assert.Contains(missing, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(KeyPhrase, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(IvPhrase, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_settings_file_is_named()
    {
        var error = Assert.Throws<FileNotFoundException>(() => CodecSettings.Load("/nonexistent/codec.json"));
        Assert.Contains("/nonexistent/codec.json", error.Message, StringComparison.Ordinal);
    }
}
