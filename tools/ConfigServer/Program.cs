/*
 * Parses the command line into a set of named table files, a certificate and listening settings,
 * then runs a config server over them until Ctrl+C. Bad option values return exit code 2 through
 * Fail before the certificate is loaded, while an option with its value missing throws instead.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Gravewick.ConfigServer;

// gravewick-config-server --cert server.pfx [--cert-password PW] --table Gravewick=ads.txt [--port 8443] [--address 127.0.0.1] [--fault none]
var tables = new Dictionary<string, string>();
string? certPath = null;
// The environment supplies the default, which --cert-password replaces.
string? certPassword = Environment.GetEnvironmentVariable("CONFIG_SERVER_CERT_PASSWORD");
int port = 8443;
var address = IPAddress.Loopback;
var fault = ServerFault.None;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the loop doesn't read the value as an option. At the end of
    // args, i stays put and the message names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--table":
            // Splits at the first '=' only: "A=x=y.txt" gives name "A" and file "x=y.txt".
            var pair = Value().Split('=', 2);
            if (pair.Length != 2 || !File.Exists(pair[1]))
            {
                return Fail("--table takes NAME=FILE with an existing file");
            }

            // A repeated name replaces the earlier file.
            tables[pair[0]] = Path.GetFullPath(pair[1]);
            break;
        case "--cert":
            certPath = Value();
            break;
        case "--cert-password":
            certPassword = Value();
            break;
        case "--port":
            if (!int.TryParse(Value(), out port) || port is < 0 or > 65535)
            {
                return Fail("--port takes a number from 0 to 65535");
            }

            break;
        case "--address":
            if (!IPAddress.TryParse(Value(), out address!))
            {
                return Fail("--address takes an IP address");
            }

            break;
        case "--fault":
            if (!Enum.TryParse(Value(), ignoreCase: true, out fault))
            {
                return Fail($"--fault takes one of {string.Join(", ", Enum.GetNames<ServerFault>())}");
            }

            break;
        default:
            return Fail($"unknown option {args[i]}");
    }
}

if (certPath is null || tables.Count == 0)
{
    return Fail("give --cert FILE.pfx and at least one --table NAME=FILE");
}

var certificate = X509CertificateLoader.LoadPkcs12FromFile(certPath, certPassword);
await using var server = await ConfigServerApp.StartAsync(new ConfigServerOptions
{
    Address = address,
    Port = port,
    Certificate = certificate,
    Tables = tables,
    Fault = fault,
});
Console.Error.WriteLine($"serving {string.Join(", ", tables.Keys)} at {server.BaseAddress}/db.php?table=NAME; Ctrl+C stops");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process, so the await below completes and the server is
    // disposed.
    e.Cancel = true;
    // A second Ctrl+C is harmless here, where SetResult would throw.
    stop.TrySetResult();
};
await stop.Task;
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine($"config-server: {message}");
    return 2;
}
