namespace CorvaneStudio;

/// <summary>
/// The one reward a shown video may pay: bound to that video and to the callback of its show call. Whatever its
/// kit reports and in whatever order (the reward twice, the close twice, a late event of an earlier video), the
/// callback runs at most once, and only for that video.
/// </summary>
internal sealed class RewardTicket(object video, Action? callback)
{
    bool paid;

    /// <summary>Pays if <paramref name="reporter"/> is this ticket's video and it has not paid yet.</summary>
    public void TryPay(object reporter)
    {
        if (paid || !ReferenceEquals(reporter, video))
        {
            return;
        }
        paid = true;
        callback?.Invoke();
    }
}
