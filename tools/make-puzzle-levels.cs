#:project ../src/platform/Blueline.Platform.csproj
// Makes the shipped parking-puzzle levels with the puzzle kit's generator.
//
//   dotnet run -c Release tools/make-puzzle-levels.cs [SEED [ROUNDS [OUTFILE]]]
//
// Defaults: seed 1, 400 rounds, src/content/data/puzzle/levels.txt. The same seed and rounds give the
// same file on any machine (each round has its own seed); it takes a few minutes on all cores.
using Blueline.Platform.Puzzle;

int seed = args.Length > 0 ? int.Parse(args[0]) : 1;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 400;
string output = args.Length > 2 ? args[2] : Path.Combine("src", "content", "data", "puzzle", "levels.txt");
const int Count = 45;

var pool = Generator.Pool(seed, rounds);
var levels = Generator.PickRising(pool, Count);
if (levels.Count < Count)
{
    Console.Error.WriteLine($"Only {levels.Count} of {Count} levels could be picked from {pool.Count} candidates; give more rounds");
    return 1;
}
File.WriteAllText(output, LevelList.Format(levels));
Console.WriteLine($"{levels.Count} levels from {pool.Count} candidates (seed {seed}, {rounds} rounds): {string.Join(" ", levels.Select(l => l.Moves))}");
return 0;
