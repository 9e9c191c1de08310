namespace CrispyLink.Platform.Services.KeyStore;

/// <summary>
/// A stable text naming this machine and the signed-in user, mixed into the key store's key
/// derivation so a data folder copied to another machine, or read by another account, does not
/// decrypt. It is not secret (the machine id is world-readable): the key file's permissions
/// keep the secret, this only pins it to one place.
/// </summary>
public static class DeviceIdentity
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>
    /// "machine=&lt;id&gt;\nuser=&lt;name&gt;". The id is the systemd/D-Bus machine id on Linux, the
    /// installation's MachineGuid on Windows, and the host name where neither can be read.
    /// </summary>
    public static string Current() => $"machine={MachineId()}\nuser={Environment.UserName}";

    private static string MachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                if (key?.GetValue("MachineGuid") is string guid && guid.Length > 0) return guid;
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
            }
        }
        else
        {
            foreach (string file in MachineIdFiles)
            {
                try
                {
                    // A machine id is 32 hex digits; read no more than a line of it.
                    using var reader = new StreamReader(file);
                    char[] buffer = new char[128];
                    string id = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length)).Trim();
                    if (id.Length > 0) return id;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return "host:" + Environment.MachineName;
    }
}
