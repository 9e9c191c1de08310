/*
 * Calls CommandLine.Parse with string writers in place of the console and checks its exit code,
 * output and error text. A null code means the program should go on and start; a number means it
 * should end with that code.
 */
namespace CrispyLink.Tests.Shell;

/// <summary>The program's command line: version and help answer at once, a settings file is taken,
/// anything else is a usage error with exit code 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The case with both --settings and --version shows that parsing goes on after the file name,
    /// which is taken as the option's value and not as an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "", "")]
    [InlineData(new[] { "--version" }, 0, "CrispyLink 1.0.0\n", "")]
    [InlineData(new[] { "-V" }, 0, "CrispyLink 1.0.0\n", "")]
    [InlineData(new[] { "--settings", "a.json", "--version" }, 0, "CrispyLink 1.0.0\n", "")]
    [InlineData(new[] { "--settings" }, 2, "", "crispylink: --settings precisa de um arquivo.\nUse 'crispylink --help' para ver as opções.\n")]
    [InlineData(new[] { "--fullscreen" }, 2, "", "crispylink: opção desconhecida '--fullscreen'.\nUse 'crispylink --help' para ver as opções.\n")]
    public void Parse_answers_or_goes_on(string[] args, int? code, string output, string error)
    {
        // The line end is fixed, so the expected texts match on systems that end lines with "\r\n"
        // too.
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        Assert.Equal(code, CommandLine.Parse(args, o, e));
        Assert.Equal(output, o.ToString());
        Assert.Equal(error, e.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_names_every_option_and_where_the_data_is(string flag)
    {
        var o = new StringWriter();
        Assert.Equal(0, CommandLine.Parse([flag], o, TextWriter.Null));
        var help = o.ToString();
        foreach (var part in new[] { "Uso: crispylink [opções]", "--settings <arquivo>", "--version", "--help", "~/.local/share/CrispyLink", "logs/app.log", "Códigos de saída" })
            Assert.Contains(part, help);
    }

    [Fact]
    public void A_settings_file_is_taken_as_a_full_path()
    {
        Assert.Null(CommandLine.Parse(["--settings", "config/crispylink.json"], TextWriter.Null, TextWriter.Null));
        // The relative path is resolved against the current directory, and the result is left in a
        // static property.
        Assert.Equal(Path.GetFullPath("config/crispylink.json"), CommandLine.SettingsFile);
    }
}
