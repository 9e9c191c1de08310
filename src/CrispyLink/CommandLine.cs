namespace CrispyLink;

/// <summary>
/// The program's command line: <c>--settings &lt;file&gt;</c>, <c>--version</c>, <c>--help</c>.
/// Version and help are answered on the console before any window opens, so they work without a
/// display (a terminal over SSH, a package's smoke test). Anything else is a usage error.
/// </summary>
public static class CommandLine
{
    public const string Name = "crispylink";

    /// <summary>The settings file named with --settings, or null.</summary>
    public static string? SettingsFile { get; private set; }

    /// <summary>Reads <paramref name="args"/>; an exit code when the program should end at once
    /// (0 after --version or --help, 2 on a usage error), null to go on and open the window.</summary>
    public static int? Parse(string[] args, TextWriter output, TextWriter error)
    {
        SettingsFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--version":
                case "-V":
                    output.WriteLine($"CrispyLink {Hub.ForceUpdateChecker.AppVersion()}");
                    return 0;
                case "--help":
                case "-h":
                case "-?":
                    output.Write(Help());
                    return 0;
                case "--settings" when i + 1 < args.Length:
                    SettingsFile = Path.GetFullPath(args[++i]);
                    break;
                case "--settings":
                    error.WriteLine($"{Name}: --settings precisa de um arquivo.");
                    error.WriteLine($"Use '{Name} --help' para ver as opções.");
                    return 2;
                default:
                    error.WriteLine($"{Name}: opção desconhecida '{args[i]}'.");
                    error.WriteLine($"Use '{Name} --help' para ver as opções.");
                    return 2;
            }
        }
        return null;
    }

    public static string Help() => $"""
        CrispyLink {Hub.ForceUpdateChecker.AppVersion()}: ganhe moedas jogando e saque por PIX ou PayPal.

        Uso: {Name} [opções]

        Opções:
          --settings <arquivo>  lê as configurações deste arquivo, e não de
                                {AppSettings.FileName} ao lado do programa
          -V, --version         mostra a versão e sai
          -h, --help            mostra esta ajuda e sai

        Sem opções, abre a janela do jogo. Seus dados ficam na pasta de dados
        (no Linux ~/.local/share/CrispyLink; no Windows %LOCALAPPDATA%\CrispyLink),
        com o registro em logs/app.log. Para fechar: o botão da janela ou Ctrl+C.

        Códigos de saída: 0 ao fechar, 1 quando nenhuma janela pôde abrir, 2 para
        opções inválidas.

        """.Replace("\r\n", "\n");
}
