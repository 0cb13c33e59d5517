using Quorvel.Engine.Platform;

// Usage: Quorvel.StoreWriter DATA_DIR
// Each round n saves the pair (UserName, Password) = ("user-n", "password-n") in one write, then the plain
// settings "select" = "select-n" and "counter" = n, then prints "n" once all of round n is on disk.
// The rounds go on from what the folder holds, so a restarted writer carries on where the killed one stood.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorvel.StoreWriter DATA_DIR");
    return 2;
}

var log = new FileLog(Path.Combine(args[0], "log"));
var store = ProtectedSettingsStore.OpenIn(args[0], ["UserName", "Password"], log);
Console.WriteLine("ready");
for (var n = store.GetInt("counter") + 1; ; n++)
{
    store.SetStrings([KeyValuePair.Create("UserName", $"user-{n}"), KeyValuePair.Create("Password", $"password-{n}-" + new string('x', n % 97))]);
    store.SetString("select", $"select-{n}-" + new string('y', n % 89));
    store.SetInt("counter", n);
    Console.WriteLine(n);
}
