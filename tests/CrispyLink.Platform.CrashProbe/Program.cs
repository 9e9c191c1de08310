using CrispyLink.Platform.Services.Prefs;

// Saves the preference store over and over until it is killed. Each save stores a counter
// and a large payload derived from it, so a reader can tell a whole file from a torn one.
string path = args[0];
var prefs = new Preferences(path);
for (int i = 0; ; i++)
{
    prefs.SetInt("counter", i);
    prefs.SetString("payload", Payload(i));
    prefs.Save();
    if (i == 0) Console.WriteLine("ready");
}

static string Payload(int i) => string.Concat(Enumerable.Repeat($"{i:D8}-ação-", 20000));
