/*
 * Feeds script lines to a ScriptRunner and compares the outcome with an expected failure text. The
 * constructor registers the game's commands and fills one player record, one cash-out task and
 * three store entries, and the theory rows quote those values literally. xUnit builds a new
 * instance for each row, so a moved clock or a damaged store entry does not reach the next case.
 * Check runs the line and decides between the passing and the failing assertion.
 */
using System.Text.Json.Nodes;
using Engine.Automation;
using Engine.Storage;
using game;
using Game.Tests.Puzzle;

namespace Game.Tests;

/// <summary>The script commands that read the player record, the store and the cash-out tasks, and move the clock.</summary>
public class RecordScriptCommandTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    private readonly ScriptRunner runner;

    /// <summary>
    /// The numbers set here reappear in the rows below: level 12 is what "expect-record level 12"
    /// reads, so a change here needs the same change in the rows and in their failure texts.
    /// </summary>
    public RecordScriptCommandTests()
    {
        runner = new ScriptRunner(w.host);
        GameScriptCommands.Register(runner);
        var user = w.User;
        user.level = 12;
        // Two entries make [1] the last valid index and [2] the first one past the end, which the
        // "has 2 item(s)" row relies on.
        user.propList = [new PropData { id = 10000, num = 2 }, new PropData { id = 20000, num = 5 }];
        // A cash-out task as the cash-out rules leave it: the level met, two of three ads to go, a next day ahead.
        user.taskList =
        [
            new CashOutTask
            {
                // The id 3 differs from the task's list position 0, so the rows can tell
                // expect-task, which looks up by id, from expect-record, which indexes
                // taskList[0].
                id = 3, status = 2, rank = 1, maxCount = 5000, sub = 10, countTime = 28800,
                items =
                [
                    new CashOutTaskItem { type = CashOutTaskType.Level, num = 10, index = 12, finished = 1 },
                    new CashOutTaskItem { type = CashOutTaskType.WatchAd, num = 3, index = 1, finished = 0 },
                    new CashOutTaskItem { type = CashOutTaskType.NextDay, num = 1, index = 0, finished = 0 },
                ],
            },
        ];
        w.fx.Cache.SetInt("cashPop", 1);
        w.fx.Cache.SetFloat("game_music_value", 0.5f);
        // The name holds a space, so the matching expect-store row passes only if the command
        // takes the rest of the line as the value.
        w.fx.Cache.SetJson("cashoutUserInfo", JsonNode.Parse("""{"username":"Ada Lovelace","account":"ada@example.com"}"""));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// An empty second column means the line must pass; otherwise it must fail with a reason
    /// containing that text. The failing rows cover a wrong value, an unknown field, an index past
    /// the end, an index on a non-list, a malformed index and a missing argument.
    /// </summary>
    [Theory]
    [InlineData("expect-record level 12", "")]
    [InlineData("expect-record isNew true", "")]
    [InlineData("expect-record nickName null", "")]
    [InlineData("expect-record propList[1].num 5", "")]
    [InlineData("expect-record taskList[0].status 2", "")]
    [InlineData("expect-record taskList[0].items[1].index 1", "")]
    [InlineData("expect-record level 2", "record field 'level' is '12', expected '2'")]
    [InlineData("expect-record luck 3", "UserData has no field 'luck'")]
    [InlineData("expect-record propList[2].num 1", "'propList' has 2 item(s), so no [2]")]
    [InlineData("expect-record propList[0].count 1", "'propList[0]' has no field 'count'")]
    [InlineData("expect-record level[0] 1", "'level' is not a list")]
    [InlineData("expect-record propList[x].num 1", "'propList[x]' is not NAME or NAME[INDEX]")]
    [InlineData("expect-record level", "needs 2 argument")]
    public void ExpectRecordReadsFieldsListsAndNestedFields(string line, string failure) => Check(line, failure);

    /// <summary>
    /// A condition reads as index/num, so WatchAd with index 1 and num 3 is "1/3". The kind may be
    /// given by name or number ("2 1/3" finds the same WatchAd condition), and the closing finished
    /// or open may be left out. Progress may exceed its target, as in "12/10".
    /// </summary>
    [Theory]
    [InlineData("expect-task 3 status 2", "")]
    [InlineData("expect-task 3 Level 12/10 finished", "")]
    [InlineData("expect-task 3 WatchAd 1/3 open", "")]
    [InlineData("expect-task 3 2 1/3", "")]
    [InlineData("expect-task 3 NextDay 0/1", "")]
    [InlineData("expect-task 3 rank 1", "")]
    [InlineData("expect-task 3 countTime 28800", "")]
    [InlineData("expect-task 3 items[2].type 3", "")]
    [InlineData("expect-task 4 none", "")]
    [InlineData("expect-task 3 status 3", "task 3 'status' is '2', expected '3'")]
    [InlineData("expect-task 3 WatchAd 2/3", "task 3's WatchAd condition is 1/3 open, expected 2/3")]
    [InlineData("expect-task 3 Level 12/10 open", "task 3's Level condition is 12/10 finished, expected 12/10 open")]
    [InlineData("expect-task 3 WatchAd 1/3 done", "'done' is not 'finished' or 'open'")]
    [InlineData("expect-task 3 WatchAd 1-3", "'1-3' is not DONE/TARGET")]
    [InlineData("expect-task 3 Specific 0/1", "task 3 has no Specific condition (kinds: 1, 2, 3)")]
    [InlineData("expect-task 3 none", "option 3 has a task (status 2)")]
    [InlineData("expect-task 4 status 0", "option 4 has no task (tasks: 3)")]
    [InlineData("expect-task three status 0", "'three' is not an option id")]
    public void ExpectTaskReadsACashOutTasksConditionsAndStatus(string line, string failure) => Check(line, failure);

    [Theory]
    [InlineData("expect-store cashPop 1", "")]
    [InlineData("expect-store game_music_value 0.50", "")]
    [InlineData("""expect-store cashoutUserInfo {"username":"Ada Lovelace","account":"ada@example.com"}""", "")]
    [InlineData("expect-no-store strengthRecovery", "")]
    [InlineData("expect-store cashPop 2", "the store holds '1' under 'cashPop', expected '2'")]
    [InlineData("expect-store strengthRecovery 5", "the store has no 'strengthRecovery'")]
    [InlineData("expect-no-store cashPop", "the store holds 'cashPop'")]
    [InlineData("expect-store broken 1", "the stored value of 'broken' is damaged (not Base64)")]
    public void ExpectStoreComparesTheDecipheredValue(string line, string failure)
    {
        // Written through Prefs rather than the cache, so the raw text lands in the store; the "!"
        // lies outside the Base64 alphabet, which makes decoding fail.
        Prefs.SetString("broken", "not base64!");
        Check(line, failure);
        // Runs after each row, including the two that ask for strengthRecovery, so a lookup that
        // created the missing key would fail here.
        Assert.False(Prefs.HasKey("strengthRecovery"), "a check never writes the store");
    }

    [Fact]
    public void AdvanceDaysMovesEveryDayTextAndTimeStamp()
    {
        // Read before the move, because the next assertion expects exactly 2 * 86400 seconds more.
        var stamp = GameTools.TimeStampSeconds();
        Check("advance-days 2", "");
        Assert.Equal("2024-03-05", GameTools.GetLocalStr());
        Assert.Equal(stamp + 2 * 86400, GameTools.TimeStampSeconds());
        // Negative counts go back from the moved date, not from the start: 03-05 less three days
        // is 03-02.
        Check("advance-days -3", "");
        Assert.Equal("2024-03-02", GameTools.GetLocalStr());
        Check("advance-days soon", "'soon' is not a whole number of days");
    }

    /// <summary>
    /// The failure text is matched as a case-sensitive fragment, so a row may quote just the
    /// telling part of a reason, such as "needs 2 argument".
    /// </summary>
    private void Check(string line, string failure)
    {
        var result = runner.Run(line);
        if (failure.Length == 0) Assert.True(result.passed, result.ToString());
        else
        {
            Assert.False(result.passed, $"'{line}' passed");
            Assert.Contains(failure, result.reason);
        }
    }
}
