using Rotorhawk.Engine;

// Saves the store at args[0] over and over, each time with a new counter and a large padding value,
// printing the counter after each save so the test knows a save has completed.
var store = new PreferenceStore(args[0]);
var pad = new string('x', 256 * 1024);
for (int i = store.GetInt("counter") + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("pad", pad + i);
    store.SetFloat("ratio", i * 0.5f);
    store.Save();
    Console.WriteLine(i);
}
