using CrispyLink.Server;

// The operator's server, standalone:
//   dotnet run --project src/CrispyLink.Server -- --urls http://127.0.0.1:5080 --database <SQLite path or "Host=..." connection string>
// Settings: the "CrispyLink" section of appsettings.json, CrispyLink__X environment variables, or --CrispyLink:X=value.
// What it serves is listed in ServerApp.
if (CrispyLink.Server.Admin.OperatorCommand.Requested(args))
{
    // --create-operator <email>: an account for the operator's console, then exit.
    Environment.ExitCode = await CrispyLink.Server.Admin.OperatorCommand.RunAsync(args);
    return;
}
if (CrispyLink.Server.Operations.BackupCommand.Requested(args))
{
    // --backup <file>: an online copy of the SQLite database, then exit.
    Environment.ExitCode = await CrispyLink.Server.Operations.BackupCommand.RunAsync(args);
    return;
}
await using var app = await ServerApp.BuildAsync(args);
await app.RunAsync();
