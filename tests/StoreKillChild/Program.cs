using System.Globalization;
using Cidade.Platform.Storage;

// Commands (values are given as the test wants them stored; floats as their raw bits):
//   write <file> (int|float|string) <key> <value> ...   set each, then close the store and exit
//   read <file> (int|float|string) <key>                print the value, or "absent"
//   set-and-wait <file> <key> <int>                     set, print "set", then idle until killed
//   count <file> <key>                                  set 1, 2, 3, … printing "set N" after each, until killed
//   buy <file> <price>                                  buy car N+1, N+2, … (N: the cars owned) from "money" in one batch
//                                                       each, printing "bought N" after each, until killed
var log = new ConsoleLog();
string command = args[0];
using var store = KeyValueStore.Open(args[1], log);
switch (command)
{
    case "write":
        for (int i = 2; i + 2 < args.Length; i += 3)
        {
            string key = args[i + 1], value = args[i + 2];
            switch (args[i])
            {
                case "int": store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case "float": store.SetFloat(key, BitConverter.Int32BitsToSingle(int.Parse(value, CultureInfo.InvariantCulture))); break;
                default: store.SetString(key, value); break;
            }
        }
        Console.WriteLine("written");
        break;
    case "read":
        string readKey = args[3];
        if (!store.HasKey(readKey)) Console.WriteLine("absent");
        else if (args[2] == "int") Console.WriteLine(store.GetInt(readKey).ToString(CultureInfo.InvariantCulture));
        else if (args[2] == "float") Console.WriteLine(BitConverter.SingleToInt32Bits(store.GetFloat(readKey)).ToString(CultureInfo.InvariantCulture));
        // Escaped so a value with line breaks comes through one line intact.
        else Console.WriteLine(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(store.GetString(readKey))));
        break;
    case "set-and-wait":
        store.SetInt(args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        Console.WriteLine("set");
        Thread.Sleep(Timeout.Infinite);
        break;
    case "count":
        for (int n = 1; ; n++)
        {
            store.SetInt(args[2], n);
            Console.WriteLine($"set {n}");
        }
    case "buy":
        int price = int.Parse(args[2], CultureInfo.InvariantCulture);
        int owned = 0;
        while (store.HasKey("salvarcarros" + (owned + 1).ToString(CultureInfo.InvariantCulture))) owned++;
        for (int n = owned + 1; ; n++)
        {
            using (store.Batch())
            {
                store.SetInt("money", store.GetInt("money") - price);
                store.SetString("salvarcarros" + n.ToString(CultureInfo.InvariantCulture), "ativo");
            }
            Console.WriteLine($"bought {n}");
        }
    default:
        Console.Error.WriteLine($"unknown command {command}");
        return 2;
}
return 0;

internal sealed class ConsoleLog : IStoreLog
{
    public void Info(string text) => Console.Error.WriteLine($"info: {text}");
    public void Warning(string text) => Console.Error.WriteLine($"warning: {text}");
    public void Error(string text) => Console.Error.WriteLine($"error: {text}");
}
