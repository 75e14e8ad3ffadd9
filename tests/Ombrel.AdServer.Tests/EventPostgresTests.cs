using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ombrel.Ads.Documents;
using Ombrel.AdServer.Events;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>The event counts in PostgreSQL: a partition per day, retention by dropping partitions, one count per batch across instances.</summary>
public sealed class EventPostgresTests
{
    [PostgresFact]
    public async Task Counts_go_to_a_partition_of_their_day_and_retention_drops_whole_days()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var host = await ServerHost.StartOnAsync(null, db.ConnectionString, "Events:RetentionDays=5");
        var token = await host.MakeTokenAsync(SharedServer.App);
        var key = await host.MakeEventKeyAsync(token);
        var now = DateTimeOffset.UtcNow;
        foreach (var daysAgo in new[] { 4, 2, 0 })
        {
            var answer = await host.PostAsync(key, Batches.Make(now.AddDays(-daysAgo), 1, "A", ("Admob", "banner_shown", 0, 10 + daysAgo)));
            Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        }
        var store = (PostgresAdStore)host.Store;
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        Assert.Equal([today.AddDays(-4), today.AddDays(-2), today], await store.PartitionDaysAsync());
        // Two days on, the day four days back is the sixth and goes, the one two days back the fourth and stays.
        host.Clock.Advance(TimeSpan.FromDays(2));
        var removed = await host.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<EventRetention>().Single().PruneAsync(default);
        Assert.Contains(PostgresAdStore.PartitionName(today.AddDays(-4)), removed);
        Assert.Equal([today.AddDays(-2), today], await store.PartitionDaysAsync());
        var report = await host.ReportAsync(token, "by=day&from=" + today.AddDays(-2).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal([12L, 10L], report["rows"]!.AsArray().Select(r => r!["counts"]!["banner_shown"]!.GetValue<long>()));
        // A batch of a dropped day is refused, not stored in a partition made again.
        var late = await host.PostAsync(key, Batches.Make(now.AddDays(-4), 1, "A", ("Admob", "banner_shown", 0, 1)));
        Assert.Equal(["hour"], await Problem.FieldsAsync(late));
        Assert.Equal([today.AddDays(-2), today], await store.PartitionDaysAsync());
    }

    [PostgresFact]
    public async Task A_batch_sent_to_two_instances_at_once_is_counted_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var one = await ServerHost.StartOnAsync(null, db.ConnectionString);
        await using var two = await ServerHost.StartOnAsync(null, db.ConnectionString);
        var token = await one.MakeTokenAsync(SharedServer.App);
        var key = await one.MakeEventKeyAsync(token);
        var batches = Enumerable.Range(0, 40).Select(i => Batches.Make(DateTimeOffset.UtcNow, 1, null, ("Admob", "rewarded_paid", i % 3, 1))).ToList();
        // Every batch goes to both instances at the same moment, as a retry racing its first try would.
        var answers = await Task.WhenAll(batches.SelectMany(b => new[] { one.PostAsync(key, b), two.PostAsync(key, b) }));
        var counted = 0;
        foreach (var a in answers)
        {
            var body = await a.Content.ReadAsStringAsync();
            Assert.True(a.StatusCode == HttpStatusCode.OK, body);
            counted += JsonNode.Parse(body)!["counted"]!.GetValue<bool>() ? 1 : 0;
        }
        Assert.Equal(batches.Count, counted);
        var report = await two.ReportAsync(token, "by=network");
        Assert.Equal(batches.Count, report["total"]!["counts"]!["rewarded_paid"]!.GetValue<long>());
    }
}
