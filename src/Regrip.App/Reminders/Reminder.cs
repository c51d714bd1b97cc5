namespace Regrip.App.Reminders;

/// <summary>One desktop notification: the time slot it is about and its texts in the patient's language.</summary>
public sealed record Reminder(int Slot, string Title, string Body);
