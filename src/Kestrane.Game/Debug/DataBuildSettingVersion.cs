using System.Globalization;

namespace Kestrane.Game.DebugTools;

/// <summary>Version numbers of a build: "major.minor.fix" and a build counter.</summary>
public class DataBuildSettingVersion
{
    public string version = "0.0.1";
    public int buildNumber = 1;

    public string getDataVersion() => version;

    /// <summary>The dot-separated parts as integers; a part that is not an integer throws a <see cref="FormatException"/>.</summary>
    public int[] getDataVersionInts()
    {
        var parts = version.Split('.');
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++) numbers[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return numbers;
    }

    public int[] incrementMajor()
    {
        var n = getDataVersionInts();
        n[0]++;
        for (var i = 1; i < n.Length && i < 3; i++) n[i] = 0;
        return store(n);
    }

    public int[] incrementMinor()
    {
        var n = new List<int>(getDataVersionInts());
        if (n.Count == 1) n.Add(0);
        n[1]++;
        if (n.Count > 2) n[2] = 0;
        return store([.. n]);
    }

    public int[] incrementFix()
    {
        var n = new List<int>(getDataVersionInts());
        while (n.Count < 3) n.Add(0);
        n[2]++;
        return store([.. n]);
    }

    /// <summary>Writes the computed numbers back into <see cref="version"/> and counts one more build.</summary>
    private int[] store(int[] numbers)
    {
        buildNumber++;
        apply(numbers.Length > 0 ? numbers[0] : 0, numbers.Length > 1 ? numbers[1] : 0, numbers.Length > 2 ? numbers[2] : 0, buildNumber);
        version = string.Join('.', numbers);
        return numbers;
    }

    /// <summary>The three numbers as one sequence.</summary>
    public int[] apply(int major, int minor, int fix, int buildNum) => [major, minor, fix];

    public void apply(DataBuildSettingVersion data, int buildNum) { }

    public int[] applyCurrent() => getDataVersionInts();
}
