#:project ../../src/Beatfield.Desktop/Beatfield.Desktop.csproj
// Prints every character the game's font must hold (see README.md beside this file):
// printable ASCII, the literals of every source file, the strings of the decrypted content data files,
// and the common Japanese kana and punctuation, so that texts written later mostly fit already.
using Beatfield.Desktop.Text;
using Beatfield.Game.services;

var root = args.Length > 0 ? args[0] : ".";
var set = new SortedSet<int>();
for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
set.UnionWith(GameTexts.FromSource(Path.Combine(root, "src")));
var unreadable = new List<string>();
set.UnionWith(GameTexts.FromContent(Path.Combine(root, "content"), new DataCipher(CipherSettings.FromEnvironment()), unreadable));
foreach (var u in unreadable) Console.Error.WriteLine($"skipped {u}");
GameTexts.AddText(set, "♪…×・「」『』、。ー〜！？：（）＋－％　★☆");
for (var c = 0x3041; c <= 0x3096; c++) set.Add(c); // hiragana
for (var c = 0x30A1; c <= 0x30FA; c++) set.Add(c); // katakana
using var stdout = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false));
stdout.Write(GameTexts.ToText(set));
