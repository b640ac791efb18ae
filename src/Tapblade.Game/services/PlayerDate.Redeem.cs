/*
 * Keeps two lists of gift codes, each saved in its own document that is written whole on a change.
 * AddRedeem and AddRedeemIosReward read the documents, or create empty ones, and point the working
 * list at the list inside the document object. They must run before the setters, or codes saved
 * earlier would be missing from the next write.
 */
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Gift codes already used ("REDEEM"), in order of use.</summary>
    public sealed class Redeem
    {
        public List<string>? redeemGet { get; set; }
    }

    /// <summary>Codes of the reward list already collected ("REDEEMIOSREWARD").</summary>
    public sealed class RedeemIosReward
    {
        public List<string>? codeDatas { get; set; }
    }

    private Redeem _redeem = new();
    private List<string>? _redeemListGet;
    private RedeemIosReward _redeemIosReward = new();
    private List<string> _redeemIosRewardList = new();

    public List<string> GetRedeemListGet() => _redeemListGet ??= new List<string>();
    public List<string> GetRedeemIosRewardList() => _redeemIosRewardList;

    public void SetRedeemListGet(string code)
    {
        GetRedeemListGet().Add(code);
        // Relinks the document to the working list, which GetRedeemListGet may have just created.
        _redeem.redeemGet = _redeemListGet;
        WriteDoc(REDEEM, _redeem);
    }

    public void SetRedeemIosRewardDataList(string code)
    {
        // A repeated code is not added again; SetRedeemListGet has no such check and relies on its
        // caller.
        if (!_redeemIosRewardList.Contains(code)) _redeemIosRewardList.Add(code);
        WriteDoc(REDEEMIOSREWARD, _redeemIosReward);
    }

    private void AddRedeem()
    {
        if (!TryReadDoc(REDEEM, out _redeem))
        {
            _redeem = new Redeem { redeemGet = new List<string>() };
            WriteDoc(REDEEM, _redeem);
        }
        _redeem.redeemGet ??= new List<string>();
        _redeemListGet = _redeem.redeemGet;
    }

    private void AddRedeemIosReward()
    {
        if (!TryReadDoc(REDEEMIOSREWARD, out _redeemIosReward))
        {
            _redeemIosReward = new RedeemIosReward { codeDatas = new List<string>() };
            WriteDoc(REDEEMIOSREWARD, _redeemIosReward);
        }
        _redeemIosReward.codeDatas ??= new List<string>();
        _redeemIosRewardList = _redeemIosReward.codeDatas;
    }
}
