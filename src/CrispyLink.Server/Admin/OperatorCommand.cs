using CrispyLink.Server.Accounts;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>
/// <c>--create-operator &lt;email&gt;</c>: creates an operator of the console, or gives an existing
/// one a new password (which ends that operator's open sessions). The password is asked twice on
/// the terminal without echo, or read as the first line of standard input when that is redirected.
/// The database is the server's (--database or the settings).
/// </summary>
public static class OperatorCommand
{
    public const string Switch = "--create-operator";

    public static bool Requested(string[] args) => args.Contains(Switch);

    public static async Task<int> RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, Switch);
        var email = at + 1 < args.Length ? args[at + 1] : "";
        var rest = args.Where((_, i) => i != at && i != at + 1).ToArray();
        var builder = WebApplication.CreateBuilder(rest);
        var options = builder.Configuration.GetSection(ServerOptions.SectionName).Get<ServerOptions>() ?? new ServerOptions();
        var database = builder.Configuration["database"];
        if (!string.IsNullOrWhiteSpace(database)) options.Database = database;
        options.Normalize();
        Func<string, string?> read = Console.IsInputRedirected ? _ => Console.In.ReadLine() : ReadHidden;
        await using var store = StoreFactory.Create(options.Database);
        return await RunAsync(email, options, store, read, Console.Out, Console.Error, TimeProvider.System);
    }

    /// <summary>The command itself; <paramref name="read"/> answers a prompt with a line, or null at the end of input.</summary>
    public static async Task<int> RunAsync(string email, ServerOptions options, IServerStore store, Func<string, string?> read,
        TextWriter output, TextWriter error, TimeProvider clock)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        if (normalized.Length == 0 || normalized.Length > 254 || !AccountRules.IsValidEmail(normalized))
        {
            await error.WriteLineAsync($"Uso: {Switch} <email>  (e-mail inválido: \"{email}\")");
            return 2;
        }
        var password = read("Senha do operador: ");
        if (password is null)
        {
            await error.WriteLineAsync("Nenhuma senha recebida.");
            return 2;
        }
        var min = Math.Max(8, options.Admin.MinPasswordLength);
        if (password.Length < min || password.Length > PasswordHasher.MaxPasswordLength)
        {
            await error.WriteLineAsync($"A senha deve ter de {min} a {PasswordHasher.MaxPasswordLength} caracteres.");
            return 2;
        }
        await store.InitializeAsync();
        var hasher = new PasswordHasher(Options.Create(options));
        var created = await ((IAdminStore)store).UpsertOperatorAsync(normalized, hasher.Hash(password), clock.GetUtcNow());
        await ((IAdminStore)store).LogActivityAsync(new OperatorAction(null, normalized, created ? "Operador criado" : "Senha do operador trocada",
            normalized, "pela linha de comando", "servidor"), clock.GetUtcNow());
        await output.WriteLineAsync(created ? $"Operador {normalized} criado." : $"Senha do operador {normalized} trocada; as sessões abertas dele terminaram.");
        return 0;
    }

    // Two entries without echo on the terminal; null when they differ.
    static string? ReadHidden(string prompt)
    {
        var first = ReadOnce(prompt);
        var second = ReadOnce("Repita a senha: ");
        if (first != second)
        {
            Console.Error.WriteLine("As senhas não conferem.");
            return null;
        }
        return first;
    }

    static string ReadOnce(string prompt)
    {
        Console.Write(prompt);
        var chars = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (chars.Length > 0) chars.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) chars.Append(key.KeyChar);
        }
        Console.WriteLine();
        return chars.ToString();
    }
}
