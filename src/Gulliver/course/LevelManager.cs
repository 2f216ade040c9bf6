/*
 * Builds a level's course from its catalogue entry and reports how the attempt on it goes. Awake
 * prepares the block lengths, then Start turns the stored level number into a catalogue index and
 * LoadLevel replaces the old course, dresses it in its theme and calls LevelStarted.
 * LevelPlayStarted then stamps the time from which LevelCompleted measures the run. Completion
 * pays cash and advances the stored level, while failure leaves that level as it is; both end the
 * attempt through GameSession.
 */
using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Gulliver.Ads;
using Gulliver.Building;
using Gulliver.Content;
using Gulliver.Logging;
using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Sound;
using Gulliver.Telemetry;
using Gulliver.UI;

namespace Gulliver.Course;

/// <summary>
/// Owns one level attempt: picks the catalogue entry for the stored level number, lays the
/// course out block by block, and reports start, completion and failure.
/// </summary>
[SettingsSection]
public sealed class LevelManager : Component
{
    public static LevelManager? instance { get => GameRun.Current.LevelManager; set => GameRun.Current.LevelManager = GameRun.Current.Own(value); }

    public LevelsData_SO levelsData = new();
    public LevelBlocks_SO levelBlocksData = new();
    [Range(0, 9)] public byte customLevel;

    /// <summary>
    /// Holds the moment play began, in seconds since the scene loaded, not a duration;
    /// LevelCompleted subtracts it from the current time.
    /// </summary>
    private float _levelPlayTime;
    private int _currentLevelPrefab;
    private readonly List<Transform> _scalers = new(2);

    public int CurrentLevelIndex => _currentLevelPrefab;
    public float LevelPlayTime => _levelPlayTime;

    protected override void Awake()
    {
        // LoadLevel, first reached from Start, positions blocks by these lengths, so they are read
        // here, before Start runs.
        levelBlocksData.ReadAllBlocksLengths();
        instance = this;
        AdsManager.interstitialAdsAllowed = true;
    }

    protected override void Start()
    {
        AdsManager.ShowAndAllowBanner();
        LoadCurrentLevel();
    }

    protected override void OnDestroy()
    {
        // The check keeps a manager that is going away from clearing a newer one that has already
        // registered itself.
        if (instance == this) instance = null;
    }

    public void LoadCurrentLevel() => LoadLevel(CatalogueIndexFor(Prefs.UserLev, levelsData.levels.Length));

    /// <summary>Level numbers count from 1 and wrap around the catalogue once past its end.</summary>
    public static int CatalogueIndexFor(int levelNumber, int catalogueSize)
    {
        int i = levelNumber - 1;
        // With 10 entries, level 10 gives index 9 and level 11 gives 10 % 10 = 0. The size check
        // avoids a modulo by zero, and level 0 comes out as -1.
        if (catalogueSize > 0 && i >= catalogueSize) i %= catalogueSize;
        return i;
    }

    public void LoadLevel(int levelNumber)
    {
        _currentLevelPrefab = levelNumber;
        UIManager.inst?.UpdateLevelCounter();

        var old = FindWithTag("Level");
        // Removed at once, so the old course is gone before the new root takes the same tag.
        if (old != null) DestroyImmediate(old);

        var level = levelsData.FetchLevel(levelNumber);

        var root = Scene.CreateObject(string.Format("Level_{0}", levelNumber), Transform);
        root.Tag = "Level";
        root.Transform.LocalPosition = Vector3.Zero;

        float z = 0, previousLength = 0;
        int count = level.blockTypes.Length + 2;
        for (int k = 0; k < count; k++)
        {
            // The first and last slots are the start and finish, so catalogue blocks sit one slot
            // later; an empty entry still yields both ends.
            var kind = k == 0 ? BlockType.Starting : k == count - 1 ? BlockType.Ending : level.blockTypes[k - 1];
            var entry = levelBlocksData.FetchLevelBlock(kind);
            float length = entry.blockLength;
            // Lengths act as half-lengths in units of 10, so neighbouring centres lie both halves
            // apart. Lengths 1, 2, 3 give z = 0, 3, 8, positions 0, 30, 80, and a course end at 10
            // * (8 + 3) = 110. This runs before the prefab check, so a block without a prefab
            // leaves a gap of its size.
            if (k > 0) z += previousLength + length;
            previousLength = length;
            if (entry.blockPrefab == null) continue; // reported by the library; nothing to place

            // the laid block goes without its last length marker, which only the template needs
            var copy = Scene.Instantiate(entry.blockPrefab, root.Transform, LastScaler(entry.blockPrefab));
            copy.Transform.LocalPosition = new Vector3(0, 0, 10 * z);
        }
        CourseTheme.Dress(Scene, root, Theme.For(level), 10 * (z + previousLength));

        LevelStarted();
    }

    private static GameObject? LastScaler(GameObject template)
    {
        var t = template.Transform;
        // Searches direct children from the end, so the first match is the last marker; null means
        // the template has none.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Tag == "BlockScaler") return child.GameObject;
        }
        return null;
    }

    public void LevelStarted()
    {
        EventsHandler.LogEvent("level_start", new Dictionary<string, object?>
        {
            ["id"] = _currentLevelPrefab,
            ["level_number"] = Prefs.UserLev,
        });
        _levelPlayTime = 0;
    }

    public void LevelPlayStarted() => _levelPlayTime = Time.TimeSinceLevelLoad;

    private readonly Dictionary<string, object?> _completedDetails = new(3);

    public void LevelCompleted()
    {
        float now = Time.TimeSinceLevelLoad;
        UIManager.inst?.AddUpdate_CashCount(UIManager.inst.cashPerLevel);
        // one dictionary, filled afresh, and ready-made boxes: the finish sends its event without garbage
        _completedDetails.Clear();
        _completedDetails["id"] = AnalyticsLog.Number(_currentLevelPrefab);
        _completedDetails["level_number"] = AnalyticsLog.Number(Prefs.UserLev);
        _completedDetails["time_taken"] = AnalyticsLog.Number((int)(now - _levelPlayTime));
        EventsHandler.LogEvent("level_completed", _completedDetails);
        // Advanced only after the event is filled and sent, so the event carries the level just
        // finished.
        Prefs.UserLev = Prefs.LevelAfter(Prefs.UserLev);
        GameSession.AttemptEnded();
    }

    public void LevelFailed()
    {
        Sounds.Play(Sfx.FailSting);
        EventsHandler.LogEvent("level_failed", new Dictionary<string, object?>
        {
            ["id"] = _currentLevelPrefab,
            ["level_number"] = Prefs.UserLev,
        });
        GameSession.AttemptEnded();
    }

    /// <summary>Authoring aid: shows a catalogue entry without touching the stored level.</summary>
    public void SeeCustomLevel()
    {
        if (customLevel != 0) LoadLevel(customLevel);
        else Debugger.LogError("Please provide the custom level number first");
    }
}
