using System.Text.Json.Nodes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>Owns the mission list and judges it against the player's stored best results; met missions
/// move into the cleared state. It announces nothing: the notices pick up cleared, unshown missions.</summary>
public sealed class MissionSystem : SingleInstance<MissionSystem>
{
    public const string ListPath = "/DataList/Enc_MissionList.json";

    public enum MISSION_TYPE
    {
        MISSION_TYPE_RANK_CLEAR = 0,
        MISSION_TYPE_COUNT = 1,
    }

    public const string TYPE_CLEAR = "CLEAR";
    public const string TYPE_COUNT = "COUNT";

    /// <summary>The mission that makes the reverse gauge toggle usable; the list keeps it third.</summary>
    public const uint REVERSE_GAUGE_MISSION_ID = 103;

    public uMission MissionInfo = new();
    private readonly DeferredListDocument document = new();

    /// <summary>The list's text as read (made when first asked for).</summary>
    public string? Filetext
    {
        get => document.Text;
        set => document.Text = value;
    }

    /// <summary>The list's parsed document, made from its text when first asked for (the game binds it as it lies).</summary>
    public JsonNode? InputJson
    {
        get => document.Tree;
        set => document.Tree = value;
    }
    private Beatfield.Game.engine.KeptService<UserInfoSystem> keptUser; // asked for every frame

    protected override void OnCreated()
    {
        var read = ContentListReader.ReadDocument(Engine, ListPath, uMission.BindDocument, () => new uMission());
        MissionInfo = read.List;
        document.FromLater(() => read.FileText, read.Parsed);
    }

    /// <summary>Judges every mission in file order and clears the met ones. Clearing never goes back, so
    /// running it again without new results changes nothing.</summary>
    public void allMissionClearCheck()
    {
        if (UserInfoSystem.instance is not { } user) return;
        foreach (var m in MissionInfo.MissionList)
            if (checkClearMission(m.MissionId)) user.clearUserMission(m.MissionId);
    }

    /// <summary>Whether the first mission of the list with that id is met now.</summary>
    public bool checkClearMission(uint missionId)
    {
        foreach (var m in MissionInfo.MissionList)
        {
            if (m.MissionId != missionId) continue;
            return m.Type switch
            {
                TYPE_CLEAR => checkMissionTypeClear(m),
                TYPE_COUNT => checkMissionTypeCount(m),
                _ => false,
            };
        }
        return false;
    }

    /// <summary>Some stored result meets the conditions.</summary>
    public bool checkMissionTypeClear(uMission.Mission mission)
    {
        if (UserInfoSystem.instance is not { } user) return false;
        foreach (var r in user.UserResultList)
            if (Satisfies(mission, r)) return true;
        return false;
    }

    /// <summary>At least <c>Count</c> stored results (distinct charts) meet the conditions.</summary>
    public bool checkMissionTypeCount(uMission.Mission mission)
    {
        var count = 0;
        if (UserInfoSystem.instance is { } user)
            foreach (var r in user.UserResultList)
                if (Satisfies(mission, r)) count++;
        return count >= mission.Count;
    }

    /// <summary>Song, difficulty, lowest rank, full combo and reverse gauge of a mission against one result.</summary>
    public static bool Satisfies(uMission.Mission mission, UserInfoSystem.Result result)
    {
        if (mission.Mcode != "-" && mission.Mcode != result.Mcode) return false;
        if (mission.Difficulty != -1 && mission.Difficulty != (long)result.Difficulty) return false;
        if (mission.Grade != "-")
        {
            var rank = UserInfoSystem.getClearRankForRankString(mission.Grade);
            if (rank != UserInfoSystem.CLEARRANK_NOTPLAY && result.ClearRank < rank) return false;
        }
        if (mission.Fullcombo == 1 && !result.Fullcombo) return false;
        if (mission.DeadMode == 1 && !result.DeadMode) return false;
        return true;
    }

    // The player's state list gains an entry for every listed mission it lacks, while it is shorter
    // than the list; entries are never removed.
    protected override void Update()
    {
        if (keptUser.Get() is not { } user) return;
        var states = user.UserMissionList;
        var missions = MissionInfo.MissionList;
        if (states.Count >= missions.Count) return;
        foreach (var m in missions)
        {
            var known = false;
            foreach (var s in states)
            {
                if (s.missionId != m.MissionId) continue;
                known = true;
                break;
            }
            if (!known) states.Add(new UserInfoSystem.Mission(m.MissionId, false, false));
        }
    }
}
