using tolvApp.economy;
using tolvApp.models;

namespace Client.Tests.economy;

/// <summary>The job list's order and its countdown figures.</summary>
public sealed class JobOrderTests
{
    private static readonly DateTime T0 = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private static Town.NextEntry Job(int id, Town.NextEntry.Clazz clazz, int endMinutes, int startMinutes = -10) => new()
    {
        nextID = id, clazz = clazz, type = "t" + id, num = 10, dtStart = T0.AddMinutes(startMinutes), dtEnd = T0.AddMinutes(endMinutes),
    };

    [Fact]
    public void RecruitingComesFirstThenTheRestByEndTimeAndTiesKeepTheQueuesOrder()
    {
        var jobs = new[]
        {
            Job(1, Town.NextEntry.Clazz.building, 30),
            Job(2, Town.NextEntry.Clazz.unitDefense, 5),
            Job(3, Town.NextEntry.Clazz.unitBattle, 90),
            Job(4, Town.NextEntry.Clazz.building, 5),
            Job(5, Town.NextEntry.Clazz.building, 30),
        };
        Assert.Equal([3, 2, 4, 1, 5], JobOrder.Sorted(jobs).Select(j => j.nextID));
    }

    public static TheoryData<int, int, double, float> Progress => new()
    {
        // end (min from now), start (min from now), expected seconds left, expected share done
        { 10, -10, 600, 0.5f },
        { -1, -20, 0, 1f },      // past its end: nothing left, all done
        { 10, 10, 600, 1f },     // no length at all: done rather than NaN
    };

    [Theory, MemberData(nameof(Progress))]
    public void TimeLeftIsNeverNegativeAndTheShareStaysWithinOne(int end, int start, double left, float done)
    {
        var (remaining, percent) = JobProgress.Of(Job(1, Town.NextEntry.Clazz.building, end, start), T0);
        Assert.Equal(left, remaining.TotalSeconds, 3);
        Assert.Equal(done, percent, 3);
    }
}
