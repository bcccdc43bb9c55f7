using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

// Helper for the preference store's durability test: rewrites one large, ever-changing value
// in the store at args[0] until the process is killed. It empties the store, then saves value N under
// "payload" and N under "count", printing "written N" after each pair.
// Value N is "N:" followed by (100 000 + (N % 7) * 25 000) copies of the letter 'a' + N % 26.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Twinlink.Engine.StoreWriter STORE-FILE");
    return 2;
}

var log = new Log();
log.AddSink(new StandardErrorSink());
var store = new PreferenceStore(args[0], log);
store.DeleteAll();
for (var n = 0; ; n++)
{
    store.SetString("payload", $"{n}:{new string((char)('a' + (n % 26)), 100_000 + (n % 7 * 25_000))}");
    store.SetInt("count", n);
    Console.WriteLine($"written {n}");
}
