/*
 * Builds the music, mission and popup text lists in memory; ListContentBuilder turns them into
 * encrypted JSON. The song order passed in decides display numbers and mission ids, so all three
 * methods should get the same list. Missions and Texts are tied together by mission id: a notice
 * carries the id of the mission it belongs to, and changing an id in one method means changing it
 * in the other.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Tools.Content.Lists;

/// <summary>Makes the music, mission and popup text lists of the demo content.</summary>
public static class ListMaker
{
    public static uMusicInfo Music(IReadOnlyList<DemoSong> songs)
    {
        var list = new uMusicInfo();
        for (var i = 0; i < songs.Count; i++)
        {
            var s = songs[i];
            // Song takes the artist, not the title, and DispNum counts from 1 in list order.
            list.MusicInfoList.Add(new uMusicInfo.MusicInfo
            {
                MCode = s.Code, DispNum = (uint)(i + 1), Title = s.Title, Song = s.Artist, Bpm = s.Bpm,
                Normal = s.Normal, Hard = s.Hard, Master = s.Master, NoteEditor = "Beatfield", ProjectType = "Demo",
                IngameVolume = s.IngameVolume, PreviewVolume = s.PreviewVolume,
            });
        }
        return list;
    }

    /// <summary>Missions in the order the state list takes them: 103 third (the menu's switch that opens the
    /// reverse gauge marks the third state), then a gallery page (2xx) and the Expert chart (3xx) per song.</summary>
    public static uMission Missions(IReadOnlyList<DemoSong> songs)
    {
        var list = new uMission();
        // The defaults leave a condition open: mission 101 passes no code, difficulty or grade and
        // so accepts any finished song. Difficulty 1 is the Hard chart.
        void Add(uint id, string type, string code = "-", int count = 0, int difficulty = -1, string grade = "-", uint fc = 0, uint dead = 0) =>
            list.MissionList.Add(new uMission.Mission { MissionId = id, Type = type, Mcode = code, Count = count, Difficulty = difficulty, Grade = grade, Fullcombo = fc, DeadMode = dead });
        Add(101, MissionSystem.TYPE_CLEAR);                                 // finish any song
        Add(102, MissionSystem.TYPE_CLEAR, difficulty: 1, grade: "B");      // rank B on a Hard chart
        Add(MissionSystem.REVERSE_GAUGE_MISSION_ID, MissionSystem.TYPE_CLEAR, grade: "A"); // rank A anywhere
        Add(104, MissionSystem.TYPE_COUNT, count: 3, fc: 1);               // full combo on three charts
        Add(105, MissionSystem.TYPE_COUNT, count: songs.Count, dead: 1);   // as many reverse-gauge clears as there are songs
        // The first song gets 201, the fifth 205. The range stays clear of the 301 series for up
        // to 100 songs. No difficulty is given, so rank C on any chart of the song will do.
        for (var i = 0; i < songs.Count; i++)
            Add((uint)(201 + i), MissionSystem.TYPE_CLEAR, songs[i].Code, grade: "C");
        // Rank A on the song's Hard chart is the condition the locked-Expert notice below
        // describes, so the two must change together.
        for (var i = 0; i < songs.Count; i++)
            Add((uint)(301 + i), MissionSystem.TYPE_CLEAR, songs[i].Code, difficulty: 1, grade: "A");
        return list;
    }

    /// <summary>
    /// The licence text is passed in ready made, so this method reads no files.
    /// </summary>
    public static uPopupText Texts(IReadOnlyList<DemoSong> songs, string licences)
    {
        var list = new uPopupText();
        // Shared by every Add call below: text ids follow the order of the calls from 1, so a text
        // inserted in the middle renumbers those after it.
        var id = 1u;
        void Add(uint missionId, string type, string title, string text, string ext = "") =>
            list.TextList.Add(new uPopupText.PopupText { TextId = id++, Type = type, Title = title, Text = text, MissionId = missionId, Ext = ext });

        Add(101, "TEXT", "First song cleared!", "You finished your first song.\nTry the Hard charts next: a rank B there opens another notice.");
        Add(102, "TEXT", "Hard chart conquered", "Rank B or better on a Hard chart.\nNow aim for rank A on any chart to open the Mistic gauge.");
        Add(103, "TEXT", "Mistic gauge unlocked", "The Mistic toggle on the song list is now yours.\nIn Mistic mode every judgement below Perfect drains the gauge hard, and an empty gauge ends the song.");
        Add(104, "TEXT", "Three full combos", "Full combo on three different charts.\nYour timing is sharp: try the Expert charts.");
        Add(105, "THANKS", "Five Mistic clears", "You finished five charts with the Mistic gauge.\nThank you for playing Beatfield!");
        // One text serves all gallery missions, and the next one all Expert missions, instead of
        // one per song. "Mcode" goes into the list literally, as it does in the locked-Expert
        // notice.
        Add(200, "LIBRARY", "New gallery page", "The gallery page of \"Mcode\" is open.\nFind it in the Library from the main menu.");
        Add(300, "PICTEXT", "Expert unlocked", "The Expert chart of \"Mcode\" is open.\nChoose EXPERT on the song list to play it.");
        Add(PopupTextSystem.HOW_TO_PLAY_ID, "TEXT", "How to play",
            "Hit each note as its ring closes in.\nTap: touch it. Flick: touch and swipe the way the arrow points.\nHold: keep your finger down until the end of the line.\nSlide: follow the path with your finger.",
            AssetNames.HowToPlayPictureExt);
        Add(PopupTextSystem.LOCKED_MASTER_ID, "TEXT", "Expert is locked",
            "The Expert chart of \"Mcode\" opens when you reach rank A on its Hard chart.");
        Add(PopupTextSystem.TERMS_ID, "TEXT", "Terms of use", TermsOfUse);
        Add(PopupTextSystem.LICENCES_ID, "TEXT", "Licences", licences);
        // Gallery pages belong to no mission, hence id 0. The title holds the song code, the text
        // is the heading, a [spl] mark, the description and two [lnk] lines, and the song's
        // comment travels in Ext.
        foreach (var s in songs)
            Add(0, "LIBRARY", s.Code, s.Heading + "[spl]\n" + s.Description + "\n[lnk]" + DemoSongs.Link1(s.Code) + "\n[lnk]" + DemoSongs.Link2(s.Code), s.Comment);
        return list;
    }

    /// <summary>
    /// Blank lines separate the paragraphs. The last sentence points to the notice titled
    /// "Licences", so a new title there needs a change here.
    /// </summary>
    public const string TermsOfUse =
        "Beatfield is a free rhythm game. The songs, charts, pictures and sounds that ship with it were made for it and may be played, recorded and shared for non-commercial purposes with credit to Beatfield.\n\n" +
        "The game keeps your settings, best results and mission progress on this computer only, in its data folder. Nothing is sent anywhere.\n\n" +
        "The game is provided as it is, without warranty of any kind. The licences of the software it uses are listed under Licences.";
}
