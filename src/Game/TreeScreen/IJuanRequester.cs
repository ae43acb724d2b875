namespace MoneyTree.TreeScreen;

/// <summary>
/// A panel that can send the player off to earn a voucher: the voucher offer panel
/// ("Panel/ToGetJuan") is opened with such a panel's object as its parameter and, when the
/// player accepts, calls <see cref="CloseAndToGet"/> on it.
/// </summary>
public interface IJuanRequester
{
    void CloseAndToGet();
}
