using System.Collections;
using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.Platform.Engine;
using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>The day record: restored or retired at launch, stored after every finished set, sent with the questionnaire or, for an earlier day, at the next launch.</summary>
public sealed partial class ExerciseLogic
{
    /// <summary>Returns the stored text of an earlier day's record that was never sent, or null.</summary>
    private string? RestoreDayRecord()
    {
        if (!Store.HasKey(TIME_ZONE_JSON)) return null;
        var text = Store.GetString(TIME_ZONE_JSON);
        log.LogInformation("timeZoneSaveJson --> {Record}", Utils.Redacted(text));
        Utils.Log("LOADING SETS -> " + Utils.Redacted(text));
        TimeZoneSaveJSON record;
        try { record = TimeZoneSaveJSON.FromJson(text); }
        catch (JsonRecordException ex)
        {
            // Kept aside, not overwritten by the next set: the text may still be repaired and sent.
            var key = KeepUnreadable(TIME_ZONE_JSON);
            log.LogError("The stored day record is not readable ({Error}); it is kept under {Key} and today starts with a new record", ex.Message, key);
            timeZoneSaveJson = new TimeZoneSaveJSON();
            return null;
        }
        timeZoneSaveJson = record;
        if (record.date == Today)
        {
            for (int i = 0; i < timeZoneDatas.Length; i++)
                for (int j = 0; j < timeZoneDatas[i].sets.Length; j++)
                    timeZoneDatas[i].sets[j] = Math.Clamp(record.sets[j + ExercisesPerSlot * i].setNumber, 0, SetsPerExercise);
            return null;
        }
        bool neverSent = !Store.HasKey(DAYLY_SETS_SAVED_ON_SERVER) && !Store.HasKey(RE_REQUEST);
        Store.DeleteKey(DAYLY_SETS_SAVED_ON_SERVER);
        timeZoneSaveJson = new TimeZoneSaveJSON();
        return neverSent ? text : null;
    }

    /// <summary>Queues the earlier record (and any left waiting by an earlier launch) once a token exists.</summary>
    private IEnumerator SendEarlierRecords(string? earlier)
    {
        var waiting = ReadUnsent();
        if (earlier != null && !waiting.records.Contains(earlier)) waiting.records.Add(earlier);
        if (waiting.records.Count == 0) yield break;
        if (Token.Length == 0)
        {
            // Kept in the store while waiting: a set finished today overwrites "TIME_ZONE_JSON".
            Store.SetString(TIME_ZONE_JSON_UNSENT, JsonRecord.Serialize(waiting));
            yield return new WaitUntil(() => Token.Length > 0);
        }
        foreach (var text in waiting.records)
        {
            if (!TryRead(text, out var record)) continue;
            QueueDayRecord(record.ToJson());
            // Only the record still stored counts as sent; a newer day's record must go out itself.
            if (Store.GetString(TIME_ZONE_JSON) == text) Store.SetString(RE_REQUEST, "true");
        }
        Store.DeleteKey(TIME_ZONE_JSON_UNSENT);
    }

    private UnsentDayRecords ReadUnsent()
    {
        if (!Store.HasKey(TIME_ZONE_JSON_UNSENT)) return new UnsentDayRecords();
        if (JsonRecord.TryDeserialize<UnsentDayRecords>(Store.GetString(TIME_ZONE_JSON_UNSENT), out var r, out var error)) return r;
        var key = KeepUnreadable(TIME_ZONE_JSON_UNSENT);
        log.LogError("The waiting day records are not readable ({Error}); they are kept under {Key}", error, key);
        return new UnsentDayRecords();
    }

    // Moved aside as its exact bytes. An earlier unreadable record is never overwritten: a different
    // later one goes under a numbered key.
    private string KeepUnreadable(string sourceKey)
    {
        var bytes = Store.GetBytes(sourceKey) ?? [];
        var key = TIME_ZONE_JSON_UNREADABLE;
        for (int n = 2; Store.GetBytes(key) is { } kept && !kept.AsSpan().SequenceEqual(bytes); n++) key = TIME_ZONE_JSON_UNREADABLE + "_" + n;
        Store.MoveKey(sourceKey, key);
        if (PopupManager.HasInstance) PopupManager.Instance.StoredDataUnreadable();
        return key;
    }

    private static bool TryRead(string text, out TimeZoneSaveJSON record)
    {
        try { record = TimeZoneSaveJSON.FromJson(text); return true; }
        catch (JsonRecordException) { record = new TimeZoneSaveJSON(); return false; }
    }

    /// <summary>Earlier days' records that wait for a token, oldest first.</summary>
    public sealed class UnsentDayRecords
    {
        public List<string> records = new();
    }

    private string Token => UserManager.HasInstance ? UserManager.Instance.currentUserData.token ?? "" : "";

    private void QueueDayRecord(string body)
    {
        var request = new RequestData
        {
            token = Token,
            url = RestApi.Instance.USER_DAYLY_REQUEST,
            body = body,
            headers =
            [
                new HeaderData("Content-Type", "application/json"),
                new HeaderData("Authorization", "Bearer " + Token),
            ],
        };
        RestApi.Instance.AddRequest(request);
    }

    // ---- the day record ----

    private void SaveFinishedSet(MeasuredImprovementData? result)
    {
        int k = currSelectedIndex + ExercisesPerSlot * currentTimeZoneIndex;
        var entry = timeZoneSaveJson.sets[k] ??= new SetData();
        entry.setNumber = timeZoneDatas[currentTimeZoneIndex].sets[currSelectedIndex];
        entry.exerciseType = currSelectedIndex;
        timeZoneSaveJson.date = Today;
        if (result != null)
        {
            result.exerciseIndex = k;
            timeZoneSaveJson.improvementPercents.Add(result);
        }
        StoreChangedDay();
        Utils.Log("LOCAL SAVING SETS -> " + Utils.Redacted(timeZoneSaveJson.ToJson()));
        RememberDayDone();
    }

    // A set or skip after the day record was sent makes it unsent again: the next launch on a later
    // day, or a sign-out, sends it, so the backend never keeps less than the device did.
    private void StoreChangedDay()
    {
        var json = timeZoneSaveJson.ToJson();
        // A refused write keeps the record in memory; the next finished set stores it whole.
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.DeleteKey(RE_REQUEST);
            Store.DeleteKey(DAYLY_SETS_SAVED_ON_SERVER);
        });
    }

    /// <summary>
    /// Queues today's day record when it holds something the backend has not been sent (a sign-out
    /// would otherwise take it from the device for good); nothing when it is empty or already sent.
    /// </summary>
    public void QueueUnsentDay()
    {
        if (timeZoneSaveJson.date.Length == 0 || Token.Length == 0) return;
        if (Store.HasKey(DAYLY_SETS_SAVED_ON_SERVER) || Store.HasKey(RE_REQUEST)) return;
        var json = timeZoneSaveJson.ToJson();
        QueueDayRecord(json);
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.SetInt(DAYLY_SETS_SAVED_ON_SERVER, 1);
        });
    }

    /// <summary>Called by the daily questionnaire: stores the day record with the answers, sends it and returns to the menu.</summary>
    public void SaveDailyProgressToServer(DayQuestionnaireRequest _questionare)
    {
        if (string.IsNullOrEmpty(timeZoneSaveJson.date)) timeZoneSaveJson.date = Today;
        timeZoneSaveJson.questionnaire = _questionare;
        _questionare.day = ProgrammeDay;
        var json = timeZoneSaveJson.ToJson();
        // The upload is queued even when the device's store refuses the record.
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.SetInt(DAYLY_SETS_SAVED_ON_SERVER, 1);
        });
        Utils.Log("SAVING SETS -> " + Utils.Redacted(json));
        QueueDayRecord(json);
        Report.DayHistory.Note(this, Services);
        UIManager.Instance.ShowScreen(ScreenType.MENU);
    }

    // ---- days done ----

    public sealed class DaysDoneRecord
    {
        public List<string> dates = new();
    }

    /// <summary>Days with a finished set, as far as this device knows (today's record included).</summary>
    public IReadOnlyCollection<string> DaysDone
    {
        get
        {
            var days = new HashSet<string>(ReadDaysDone().dates);
            if (timeZoneSaveJson.date.Length > 0 && timeZoneSaveJson.sets.Any(e => e != null && e.setNumber > 0)) days.Add(timeZoneSaveJson.date);
            return days;
        }
    }

    private DaysDoneRecord ReadDaysDone()
        => Store.HasKey(DAYS_DONE) && JsonRecord.TryDeserialize<DaysDoneRecord>(Store.GetString(DAYS_DONE), out var r, out _) ? r : new DaysDoneRecord();

    /// <summary>Adds days done elsewhere (a restore): the strip's record keeps the latest of all.</summary>
    public void NoteDaysDone(IEnumerable<string> dates)
    {
        var record = ReadDaysDone();
        var all = record.dates.Union(dates).Where(d => DayDates.TryParse(d, out _)).Distinct().Order(StringComparer.Ordinal).ToList();
        if (all.Count > DaysDoneKept) all.RemoveRange(0, all.Count - DaysDoneKept);
        if (all.SequenceEqual(record.dates)) return;
        record.dates = all;
        var json = JsonRecord.Serialize(record);
        StoreGuard.Write(Services, "days done", () => Store.SetString(DAYS_DONE, json));
    }

    /// <summary>
    /// Today's record as the backend has it (done on another device, or before this device was
    /// signed in): the counters take the most sets of each exercise and every skip, the day record
    /// its questionnaire and results when it has none. It stays unsent only if the device held more.
    /// </summary>
    public void AdoptRestoredDay(TimeZoneSaveJSON restored)
    {
        if (!IsLaunched || restored.date != Today) return;
        restored.Normalize();
        if (timeZoneSaveJson.date != Today) timeZoneSaveJson = new TimeZoneSaveJSON { date = Today };
        bool deviceHadMore = false;
        for (int k = 0; k < TimeZoneSaveJSON.Entries; k++)
        {
            int fromBackend = Math.Clamp(restored.sets[k].setNumber, 0, SetsPerExercise);
            int here = timeZoneSaveJson.sets[k].setNumber;
            if (fromBackend > here) timeZoneSaveJson.sets[k] = new SetData { setNumber = fromBackend, exerciseType = k % ExercisesPerSlot };
            else if (here > fromBackend) deviceHadMore = true;
            var data = k / ExercisesPerSlot < timeZoneDatas.Length ? timeZoneDatas[k / ExercisesPerSlot] : null;
            if (data == null) continue;
            data.sets[k % ExercisesPerSlot] = Math.Max(data.sets[k % ExercisesPerSlot], Math.Min(timeZoneSaveJson.sets[k].setNumber, SetsPerExercise));
            if (restored.skipped.Contains(k)) data.isSkipped[k % ExercisesPerSlot] = true;
        }
        deviceHadMore |= timeZoneSaveJson.skipped.Except(restored.skipped).Any();
        timeZoneSaveJson.skipped = timeZoneSaveJson.skipped.Union(restored.skipped).Order().ToList();
        if (timeZoneSaveJson.questionnaire.numbers.Length == 0) timeZoneSaveJson.questionnaire = restored.questionnaire;
        else deviceHadMore |= !timeZoneSaveJson.questionnaire.numbers.SequenceEqual(restored.questionnaire.numbers);
        if (timeZoneSaveJson.improvementPercents.Count == 0) timeZoneSaveJson.improvementPercents = restored.improvementPercents;
        else deviceHadMore |= timeZoneSaveJson.improvementPercents.Count > restored.improvementPercents.Count;

        var json = timeZoneSaveJson.ToJson();
        var skips = SkipRecordJson();
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.SetString(SKIPPED_TODAY, skips);
            // What came from the backend needs no sending back; what only this device held does.
            if (deviceHadMore) Store.DeleteKey(DAYLY_SETS_SAVED_ON_SERVER);
            else Store.SetInt(DAYLY_SETS_SAVED_ON_SERVER, 1);
        });
        RefreshTimeZoneData();
    }

    private void RememberDayDone()
    {
        var record = ReadDaysDone();
        if (record.dates.Contains(Today)) return;
        record.dates.Add(Today);
        if (record.dates.Count > DaysDoneKept) record.dates.RemoveRange(0, record.dates.Count - DaysDoneKept);
        var json = JsonRecord.Serialize(record);
        StoreGuard.Write(Services, "days done", () => Store.SetString(DAYS_DONE, json));
    }

    // ---- skips ----

    /// <summary>The record of today's skips under <see cref="SKIPPED_TODAY"/>.</summary>
    public sealed class SkipRecord
    {
        public string date = "";
        public List<int> entries = new();
    }

    private void RestoreSkips()
    {
        if (!Store.HasKey(SKIPPED_TODAY)) return;
        if (!JsonRecord.TryDeserialize<SkipRecord>(Store.GetString(SKIPPED_TODAY), out var record, out _) || record.date != Today)
        {
            Store.DeleteKey(SKIPPED_TODAY);
            return;
        }
        foreach (var k in record.entries)
            if (k >= 0 && k < TimeSlots * ExercisesPerSlot) timeZoneDatas[k / ExercisesPerSlot].isSkipped[k % ExercisesPerSlot] = true;
    }

    private void StoreSkips()
    {
        var json = SkipRecordJson();
        StoreGuard.Write(Services, "skips", () => Store.SetString(SKIPPED_TODAY, json));
        // The day record carries them too, for the backend and so another device gets them back.
        timeZoneSaveJson.date = Today;
        timeZoneSaveJson.skipped = SkippedEntries();
        StoreChangedDay();
    }

    private List<int> SkippedEntries()
    {
        var entries = new List<int>();
        for (int i = 0; i < timeZoneDatas.Length; i++)
            for (int j = 0; j < timeZoneDatas[i].isSkipped.Length; j++)
                if (timeZoneDatas[i].isSkipped[j]) entries.Add(i * ExercisesPerSlot + j);
        return entries;
    }

    private string SkipRecordJson() => JsonRecord.Serialize(new SkipRecord { date = Today, entries = SkippedEntries() });
}
