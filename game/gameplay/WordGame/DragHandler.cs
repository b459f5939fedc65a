using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>
/// A letter tile of the word game. Only collected letters get a tile. The tile follows the
/// pointer 1:1 while dragged; released anywhere but on a slot it goes home and leaves its slot.
/// </summary>
public sealed class DragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public const float DragAlpha = 0.6f;
    public static readonly Color Resting = Color.FromBytes(111, 203, 220, 225);
    public static readonly Color Right = Color.FromBytes(57, 255, 136, 255);
    public static readonly Color Wrong = Color.FromBytes(255, 46, 77, 255);

    public SceneObject? startItemPositions;
    public int letterId;
    public string thisLetter = "";

    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;

    /// <summary>Set by the board when a drop placed the tile, so the end of the drag leaves it there.</summary>
    internal bool placedThisDrag;

    private Vector2 _home;

    public Vector2 HomePosition => _home;

    public bool IsCollected { get; private set; }

    /// <summary>The letter picture (child 0), whose colour shows resting, right or wrong.</summary>
    public Image? LetterPicture => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Image>() : null;

    /// <summary>Whether the last check found this tile in its right place (and it has not moved since).</summary>
    public bool IsGreen { get; private set; }

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        if (SettingsStore.GetInt(Identifiers.LetterCollected(WordGame.GoalWord, letterId)) == 1)
        {
            IsCollected = true;
            _home = rectTransform?.AnchoredPosition ?? Vector2.Zero;
            if (startItemPositions is null && SceneObject.Parent is { } parent)
            {
                startItemPositions = Host.CreateObject(SceneObject.Name + "Home", parent);
                startItemPositions.AddComponent<RectTransform>().SetCentered(_home, Vector2.One);
            }
            SceneObject.GetChild(0).SetActive(true);
            SettingsStore.SetInt(Identifiers.itemsCounter, 1);
        }
        if (SceneObject.ChildCount == 0 || !SceneObject.GetChild(0).ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        placedThisDrag = false;
        WordGame.instance?.CancelKeyboardSelection();
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = DragAlpha;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    /// <summary>A tap or Enter on the tile (its button), rather than a drag.</summary>
    public void Press() => WordGame.instance?.PressTile(this);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (rectTransform is null)
        {
            return;
        }

        rectTransform.AnchoredPosition += eventData.Delta / ParentScale();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
        if (!placedThisDrag)
        {
            WordGame.instance?.SendHome(this);
        }

        placedThisDrag = false;
    }

    /// <summary>A tile dropped onto a placed tile lands in that tile's slot (the board swaps them).</summary>
    public void OnDrop(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var board = WordGame.instance;
        var dragged = eventData.PointerDrag?.GetComponent<DragHandler>();
        if (board is null || dragged is null || ReferenceEquals(dragged, this))
        {
            return;
        }

        var slot = board.SlotOf(this);
        if (slot >= 0)
        {
            board.Place(dragged, slot);
        }
    }

    public void SetColour(Color colour)
    {
        IsGreen = colour == Right;
        if (LetterPicture is { } picture)
        {
            picture.Color = colour;
        }
    }

    /// <summary>Puts the tile at its home position, without touching the board's record.</summary>
    internal void MoveHome()
    {
        if (rectTransform is not null)
        {
            rectTransform.AnchoredPosition = _home;
        }

        SetColour(Resting);
    }

    /// <summary>Moves the tile so its centre lies on the centre of a canvas rectangle.</summary>
    internal void MoveOnto(Rect target)
    {
        if (rectTransform is null)
        {
            return;
        }

        var own = rectTransform.GetCanvasRect();
        var shift = (target.Center - own.Center) / ParentScale();
        rectTransform.AnchoredPosition += shift;
    }

    // Pointer movement is in canvas pixels; a scaled parent (a panel popping in) must not make the tile outrun the pointer.
    private float ParentScale()
    {
        var parent = SceneObject.Parent?.RectTransform;
        if (parent is null)
        {
            return 1f;
        }

        var laid = parent.Size.X;
        var drawn = parent.GetCanvasRect().Width;
        return laid > 0f && drawn > 0f ? drawn / laid : 1f;
    }
}
