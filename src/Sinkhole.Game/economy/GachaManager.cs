using System.Collections;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>
/// The lottery strip: prize pictures scroll fast through a window, slow down for two seconds, creep until one sits near
/// the centre and pay its prize in gold. Pictures leaving on the left come back on the right with a new random prize.
/// </summary>
public class GachaManager : Component
{
    public ScrollView? SR;
    public UiRect? ContentRect;
    public Prefab? ItemTemplate;
    public Node? GachaBar;
    public Node? GachaDialog;
    public Node? RewardResultPanel;
    public string[] RewardSprite = Array.Empty<string>();
    public string[] RewardDescription = Array.Empty<string>();
    public Image? RewardResultImage;
    public Text? RewardResultDesc;
    public const float ItemWidth = 170;
    public const float ItemSpacing = 30;
    public const float ItemActualWidth = 200;
    public const float MaxScrollSpeed = 2;
    public const float ScrollTime = 2;
    public float timer;
    public int contentItemNum;
    public float contentOriginalWidth;
    public Queue<int> RewardIndexQueue = new();
    /// <summary>The current world's GachaManager (the first one created there that is still alive).</summary>
    public static GachaManager? instance { get => PerWorld.Get<GachaManager>(); set => PerWorld.Set(value); }
    private Routine? _spin;

    public const string RewardKey = "zhuanpan";
    /// <summary>Gold paid by each reward index.</summary>
    public static readonly int[] Prizes = { 5, 10, 20, 50 };

    /// <summary>True while a spin is turning the strip.</summary>
    public bool IsSpinning => _spin is { IsDone: false };

    private float W => contentOriginalWidth;
    /// <summary>The strip coordinate under the window's centre.</summary>
    public float CenterPosX => W * 0.5f - (ContentRect?.AnchoredPosition.X ?? 0);
    /// <summary>x of the middle strip item.</summary>
    public float CenterItemPosX => ContentRect == null || ContentRect.Node.ChildCount == 0 ? 0
        : ContentRect.Node.GetChild(Math.Clamp((contentItemNum - 1) / 2, 0, ContentRect.Node.ChildCount - 1)).LocalPosition.X;

    protected override void OnCreated()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        World.Ads.SetRewardHandler(RewardKey, OnReward);
    }

    public void Init()
    {
        timer = 0;
        RewardIndexQueue = new Queue<int>();
        if (ContentRect == null || SR == null || ItemTemplate == null)
        {
            Log.Error("The lottery strip is missing its window, strip or item template.");
            return;
        }
        contentOriginalWidth = ContentRect.LocalRect.Width;
        contentItemNum = (int)MathF.Ceiling(W / ItemActualWidth) + 1;
        ContentRect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, 2 * W);
        for (int i = 0; i < contentItemNum; i++)
        {
            var item = ItemTemplate.Instantiate(World, ContentRect.Node);
            if (item.GetComponent<UiRect>() is { } rect) rect.SizeDelta = new Vector2(ItemWidth, ItemWidth);
            item.LocalPosition = new Vector3(100 + ItemActualWidth * i, 0, 0);
            item.SetActive(true);
            int r = Draw();
            RewardIndexQueue.Enqueue(r);
            SetPicture(item, r);
        }
        UpdateItemImageSize();
        SR.OnValueChanged.AddListener(OnSRValueChanged);
    }

    public void ShowGachaDialog()
    {
        Node.SetActive(true);
        GachaBar?.SetActive(false);
        GachaDialog?.SetActive(true);
        RewardResultPanel?.SetActive(false);
        World.Ads.RequestInterstitial();
    }

    public void OnGachaDialogYesBtnClick() => World.Ads.RequestRewardedVideo(RewardKey);

    public void StartGacha()
    {
        Node.SetActive(true);
        GachaBar?.SetActive(true);
        GachaDialog?.SetActive(false);
        RewardResultPanel?.SetActive(false);
        // One spin at a time: a second start while the strip is still turning would pay twice for one spin.
        if (IsSpinning)
        {
            Log.Info("Lottery spin already running; the new start is ignored.");
            return;
        }
        _spin = StartRoutine(Gacha());
    }

    public void CloseGachaPanel()
    {
        GachaBar?.SetActive(false);
        GachaDialog?.SetActive(false);
        RewardResultPanel?.SetActive(false);
        Node.SetActive(false);
    }

    private static void OnReward(string key) => RewardCallback.Deliver(key, () => instance?.StartGacha());

    private void OnSRValueChanged(Vector2 position)
    {
        if (ContentRect == null) return;
        if (position.X > 0.7f) ContentRect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, W + ContentRect.LocalRect.Width);
        // As many pictures as left the strip since the last report, so the strip stays full at any frame rate.
        for (int guard = 0; CenterPosX - CenterItemPosX > 215 && guard < contentItemNum; guard++) RecycleItem();
        UpdateItemImageSize();
    }

    private void RecycleItem()
    {
        if (ContentRect == null || ContentRect.Node.ChildCount == 0) return;
        var first = ContentRect.Node.GetChild(0);
        first.SetParent(ContentRect.Node); // to the end of the strip
        var p = first.LocalPosition;
        first.LocalPosition = new Vector3(p.X + ItemActualWidth * contentItemNum, p.Y, p.Z);
        if (RewardIndexQueue.Count > 0) RewardIndexQueue.Dequeue();
        int r = Draw();
        RewardIndexQueue.Enqueue(r);
        SetPicture(first, r);
    }

    private void UpdateItemImageSize()
    {
        if (ContentRect == null) return;
        float centre = CenterPosX;
        foreach (var c in ContentRect.Node.Children)
        {
            if (c.ChildCount == 0) continue;
            float d = MathF.Abs(c.LocalPosition.X - centre);
            float s = 1 - d / 1360f;
            c.GetChild(0).LocalScale = new Vector3(s, s, 1);
        }
    }

    private IEnumerator Gacha()
    {
        while (true)
        {
            float dt = Time.UnscaledDeltaTime;
            if (timer < ScrollTime)
            {
                Move(dt * MaxScrollSpeed * (W / StripSizeDelta()) * (ScrollTime - timer));
                timer += dt;
                yield return null;
                continue;
            }
            timer = 0;
            break;
        }
        while (true)
        {
            if (MathF.Abs(CenterPosX - CenterItemPosX) <= 80)
            {
                GetReward(RewardIndexQueue.ElementAt((contentItemNum - 1) / 2));
                yield break;
            }
            Move(Time.UnscaledDeltaTime * MaxScrollSpeed * (W / StripSizeDelta()) * 0.04f);
            yield return null;
        }
    }

    private float StripSizeDelta() => Math.Max(1f, ContentRect?.SizeDelta.X ?? 1f);

    private void Move(float dp)
    {
        if (SR == null) return;
        SR.HorizontalNormalizedPosition += dp;
    }

    private void GetReward(int rewardIndex)
    {
        if (rewardIndex >= 0 && rewardIndex < RewardSprite.Length && RewardResultImage != null) RewardResultImage.Sprite = RewardSprite[rewardIndex];
        // The table's prizes are named in the current language (and follow a switch while the card shows).
        if (rewardIndex >= 0 && rewardIndex < Prizes.Length && RewardResultDesc != null) LocalText.Attach(RewardResultDesc, TextId.GoldAmount, Prizes[rewardIndex]);
        else if (rewardIndex >= 0 && rewardIndex < RewardDescription.Length && RewardResultDesc != null)
        {
            LocalText.Detach(RewardResultDesc);
            RewardResultDesc.Value = RewardDescription[rewardIndex];
        }
        RewardResultPanel?.SetActive(true);
        if (rewardIndex >= 0 && rewardIndex < Prizes.Length) UniversalComponentsController.Instance?.Gold?.ChangeGold(Prizes[rewardIndex], GoldReason.Spin);
        else Log.Error("发放抽奖奖励错误, 不存在的Index");
        // The advertisement waits for the player to put the prize card away, so it never hides the prize.
        World.Ads.HoldInterstitial(this, () => RewardResultPanel == null || !RewardResultPanel.ActiveInHierarchy, "the prize card is closed");
    }

    private int Draw() => Platform.Random.Next(0, Math.Max(1, RewardSprite.Length));

    private void SetPicture(Node item, int r)
    {
        if (item.ChildCount == 0 || r >= RewardSprite.Length) return;
        if (item.GetChild(0).GetComponent<Image>() is { } img) img.Sprite = RewardSprite[r];
    }
}
