using System;
using System.IO;
using Platform.Engine.Logging;
using Vantor.Utils.Data;

namespace DemoGame;

/// <summary>
/// The player's record, kept in the utility library's key-value store and saved as its text in persistent data.
/// A save file that cannot be read is set aside (never lost) and the record starts over.
/// </summary>
public sealed class GameSave : IDisposable
{
    /// <summary>Registry id of the game's store.</summary>
    public const int StoreId = 7001;
    /// <summary>File name of the save in persistent data.</summary>
    public const string FileName = "demo-game.save";

    private const int BestScoreKey = 1;
    private const int GamesPlayedKey = 2;
    private const int ShieldsKey = 3;

    private readonly KeyValueCode _code = new();
    private readonly string _path;

    /// <summary>Opens the save in <paramref name="folder"/>.</summary>
    public GameSave(string folder)
    {
        _path = Path.Combine(folder, FileName);
        if (File.Exists(_path))
        {
            try
            {
                _code.ReadFromString(File.ReadAllText(_path));
            }
            catch (Exception e) when (e is FormatException or OverflowException or IOException)
            {
                string aside = _path + ".unreadable";
                Log.Warning($"[DemoGame] save \"{_path}\" is unreadable ({e.Message}); kept as \"{aside}\"");
                File.Move(_path, aside, overwrite: true);
            }
        }
        KeyValueCode.AddKeyValueCode(StoreId, _code);
    }

    /// <summary>The best score so far.</summary>
    public int BestScore => _code.GetInt(BestScoreKey);

    /// <summary>Games finished so far.</summary>
    public int GamesPlayed => _code.GetInt(GamesPlayedKey);

    /// <summary>Star Shields bought and not yet used.</summary>
    public int Shields => _code.GetInt(ShieldsKey);

    /// <summary>Adds bought Star Shields and saves.</summary>
    public void AddShields(int count)
    {
        _code.SetInt(ShieldsKey, Shields + count);
        Save();
    }

    /// <summary>Takes every unused Star Shield for the next game and saves; answers how many there were.</summary>
    public int TakeShields()
    {
        int count = Shields;
        if (count == 0) return 0;
        _code.SetInt(ShieldsKey, 0);
        Save();
        return count;
    }

    /// <summary>Records a finished game; answers whether it set a new best score.</summary>
    public bool RecordGame(int score)
    {
        _code.SetInt(GamesPlayedKey, GamesPlayed + 1);
        bool best = score > BestScore;
        if (best) _code.SetInt(BestScoreKey, score);
        Save();
        return best;
    }

    /// <summary>Writes the store text beside the save and moves it over in one step, so a crash leaves the old save.</summary>
    public void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string temp = _path + ".tmp";
        File.WriteAllText(temp, _code.WriteToString());
        File.Move(temp, _path, overwrite: true);
    }

    public void Dispose() => KeyValueCode.RemoveKeyValueCode(StoreId);
}
