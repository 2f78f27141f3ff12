using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Flip-book animation over the sprites of an animation asset, in segments, on the object's sprite
/// renderer or else its image: loops or stops on the segment's last frame, with an optional pause
/// between cycles.
/// </summary>
public sealed class SpriteAnimation : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Init</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Set by the hot-fix module to run in place of <c>Play</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Play;

    /// <summary>Set by the hot-fix module to run in place of <c>Reset</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Reset;

    /// <summary>Set by the hot-fix module to run in place of <c>RebuildSpriteList</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_RebuildSpriteList;

    /// <summary>Set by the hot-fix module to run in place of <c>Update</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public SpriteAnimation()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Asset path of the frames.</summary>
    public string mPath = string.Empty;

    /// <summary>Frames per second.</summary>
    public int mFPS = 5;

    /// <summary>Loop the segment.</summary>
    public bool mLoop = true;

    /// <summary>Replay when re-enabled.</summary>
    public bool mPlayEnable;

    /// <summary>Start a play at a random offset.</summary>
    public bool mIsRandomIndex;

    /// <summary>Frames per segment.</summary>
    public int[] mAnimaFrames = [];

    /// <summary>Pause between cycles, seconds.</summary>
    public float mWaitTime;

    /// <summary>The sprite renderer.</summary>
    public SpriteRenderer? mSprite;

    /// <summary>The image, when there is no renderer.</summary>
    public Image? mImage;

    /// <summary>Playing.</summary>
    public bool mActive;

    /// <summary>The sorted frames.</summary>
    public List<Sprite> mSpriteList = [];

    /// <summary>Frames of the last completed load.</summary>
    public int spriteCount;

    /// <summary>Current segment.</summary>
    public int mAnimaIndex;

    /// <summary>Current frame, an index into the whole list.</summary>
    public int mCurAnimaFramsIndex;

    /// <summary>First frame of each segment.</summary>
    public List<int> mStartIndex = [];

    /// <summary>Last frame of each segment.</summary>
    public List<int> mEndIndex = [];

    /// <summary>Time since the last step.</summary>
    public float mDelta;

    /// <summary>Hide the object at the end.</summary>
    public bool bHide;

    /// <summary>True until the first start.</summary>
    public bool bFirst = true;

    /// <summary>Sorting order of the renderer.</summary>
    public int mOrderInLayer = 999;

    /// <summary>In a pause between cycles.</summary>
    public bool bWait;

    /// <summary>Time spent in the pause.</summary>
    public float waitTimeDelta;

    private int _loadVersion;

    /// <summary>Sets the animation up; with <paramref name="isReset"/> also binds, loads and plays segment 0.</summary>
    public void Init(string path, int fps, bool loop, int[] frames, bool isReset, float waitTime)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, path, fps, loop, frames, isReset, waitTime);
            return;
        }

        FrameStepper.Configure(ref mPath, ref mFPS, ref mLoop, ref mAnimaFrames, ref mWaitTime, path, fps, loop, frames, waitTime);
        if (isReset)
        {
            Bind();
            InitAnima();
            RebuildSpriteList();
            mActive = true;
            Play(0, mLoop, mFPS, true);
        }
    }

    /// <summary>Plays a segment from its first frame.</summary>
    public void Play(int animaIndex, bool isLoop, int newfps, bool bHide)
    {
        if (__Hotfix_Play is { } p)
        {
            p.Invoke(this, animaIndex, isLoop, newfps, bHide);
            return;
        }

        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }

        this.bHide = bHide;
        mAnimaIndex = animaIndex;
        mCurAnimaFramsIndex = FrameStepper.StartFrame(mStartIndex, animaIndex, mIsRandomIndex, mFPS);
        if (mCurAnimaFramsIndex < mSpriteList.Count)
        {
            Show(mSpriteList[mCurAnimaFramsIndex]);
        }

        FrameStepper.Started(ref mActive, ref mFPS, ref mLoop, newfps, isLoop);
    }

    /// <summary>Stops and forgets the frames, their count, the path and the segments.</summary>
    public void Reset()
    {
        if (__Hotfix_Reset is { } p)
        {
            p.Invoke(this);
            return;
        }

        mActive = false;
        mSpriteList.Clear();
        spriteCount = 0;
        mPath = string.Empty;
        mStartIndex.Clear();
        mEndIndex.Clear();
        _loadVersion++;
    }

    /// <summary>Reloads the frames of <see cref="mPath"/>.</summary>
    public void RebuildSpriteList()
    {
        if (__Hotfix_RebuildSpriteList is { } p)
        {
            p.Invoke(this);
            return;
        }

        mSpriteList.Clear();
        if (mPath.Contains("explorer", StringComparison.Ordinal))
        {
            Log.Debug("RebuildSpriteList = " + mPath + "-->" + name + "-->" + mSpriteList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        int version = ++_loadVersion;
        UIWiring.preLoadAnimSprite(mPath, sprites =>
        {
            if (!this || version != _loadVersion)
            {
                return;
            }

            mSpriteList.Clear();
            mSpriteList.AddRange(sprites.Where(s => s != null));
            mSpriteList.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
            spriteCount = mSpriteList.Count;
        });
    }

    /// <summary>Puts a sprite on the renderer (or the image).</summary>
    public void SetSpriteRender(Sprite sprite) => Show(sprite);

    /// <summary>True when not playing.</summary>
    public bool IsEnd() => !mActive;

    /// <summary>True when <paramref name="i"/> is the current segment.</summary>
    public bool isTureAnimaIndex(int i) => i == mAnimaIndex;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        Bind();
        InitAnima();
        RebuildSpriteList();
        mActive = true;
        Play(0, true, 0, false);
        bFirst = false;
        if (mSprite != null)
        {
            mSprite.sortingOrder = mOrderInLayer;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!bFirst && mPlayEnable)
        {
            Play(0, true, 0, false);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        var outcome = FrameStepper.Step(Time.deltaTime, ref bWait, ref waitTimeDelta, mWaitTime, ref mActive, mLoop, mFPS, ref mDelta, ref mCurAnimaFramsIndex, mStartIndex, mEndIndex, mAnimaIndex, mSpriteList.Count, spriteCount - 1);
        if (outcome == FrameStepper.Outcome.Idle)
        {
            return;
        }

        if (outcome == FrameStepper.Outcome.Finished)
        {
            int last = mEndIndex[mAnimaIndex];
            if (last >= 0 && last < mSpriteList.Count)
            {
                Show(mSpriteList[last]);
            }
            else
            {
                Log.Error("SpriteAnimation ERROR = " + mPath + "-->" + spriteCount + "-->" + mEndIndex.Count + "-->" + mAnimaIndex);
            }

            if (bHide)
            {
                gameObject.SetActive(false);
            }
        }

        if (mActive && mCurAnimaFramsIndex < spriteCount && mCurAnimaFramsIndex < mSpriteList.Count)
        {
            Show(mSpriteList[mCurAnimaFramsIndex]);
        }
    }

    private void Bind()
    {
        mSprite = GetComponent<SpriteRenderer>();
        if (mSprite == null)
        {
            mImage = GetComponent<Image>();
        }
    }

    private void InitAnima()
    {
        // Appends behind any earlier build; only Reset empties the segments.
        FrameStepper.AddSegments(mAnimaFrames, mStartIndex, mEndIndex);
    }

    private void Show(Sprite sprite)
    {
        if (mSprite != null)
        {
            mSprite.sprite = sprite;
        }
        else if (mImage != null)
        {
            mImage.sprite = sprite;
        }
    }
}
