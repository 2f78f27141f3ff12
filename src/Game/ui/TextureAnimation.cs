using Corvanta.Engine;

namespace Ombrel;

/// <summary>Flip-book animation over all sprites of an atlas on the object's image, in segments.</summary>
public sealed class TextureAnimation : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Init</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Set by the hot-fix module to run in place of <c>Play</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Play;

    /// <summary>Set by the hot-fix module to run in place of <c>RebuildTextureList</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_RebuildTextureList;

    /// <summary>Set by the hot-fix module to run in place of <c>Update</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public TextureAnimation()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Atlas path.</summary>
    public string mPath = string.Empty;

    /// <summary>Frames per second.</summary>
    public int mFPS = 5;

    /// <summary>Loop the segment.</summary>
    public bool mLoop = true;

    /// <summary>Start at a random offset.</summary>
    public bool mIsRandomIndex;

    /// <summary>Frames per segment.</summary>
    public int[] mAnimaFrames = [];

    /// <summary>Pause between cycles.</summary>
    public float mWaitTime;

    /// <summary>The image.</summary>
    public Image? mImage;

    /// <summary>Playing.</summary>
    public bool mActive;

    /// <summary>The sorted frames.</summary>
    public List<Sprite> mSprites = [];

    /// <summary>Current segment.</summary>
    public int mAnimaIndex;

    /// <summary>Current frame.</summary>
    public int mCurAnimaFramsIndex;

    /// <summary>First frame of each segment.</summary>
    public List<int> mStartIndex = [];

    /// <summary>Last frame of each segment.</summary>
    public List<int> mEndIndex = [];

    /// <summary>Time since the last step.</summary>
    public float mDelta;

    /// <summary>Hide at the end.</summary>
    public bool bHide;

    /// <summary>In a pause.</summary>
    public bool bWait;

    /// <summary>Time in the pause.</summary>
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
            mImage = GetComponent<Image>();
            InitAnima();
            RebuildTextureList();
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

        Show(mCurAnimaFramsIndex);
        FrameStepper.Started(ref mActive, ref mFPS, ref mLoop, newfps, isLoop);
    }

    /// <summary>Reloads the frames.</summary>
    public void RebuildTextureList()
    {
        if (__Hotfix_RebuildTextureList is { } p)
        {
            p.Invoke(this);
            return;
        }

        mSprites.Clear();
        int version = ++_loadVersion;
        UIWiring.preLoadAllTexture(mPath, sprites =>
        {
            if (!this || version != _loadVersion)
            {
                return;
            }

            mSprites.Clear();
            mSprites.AddRange(sprites.Where(s => s != null));
            mSprites.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        });
    }

    /// <summary>True when not playing.</summary>
    public bool IsEnd() => !mActive;

    /// <summary>True when <paramref name="i"/> is the current segment.</summary>
    public bool isTureAnimaIndex(int i) => i == mAnimaIndex;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        mImage = GetComponent<Image>();
        InitAnima();
        RebuildTextureList();
        mActive = true;
        Play(0, true, 0, false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        var outcome = FrameStepper.Step(Time.deltaTime, ref bWait, ref waitTimeDelta, mWaitTime, ref mActive, mLoop, mFPS, ref mDelta, ref mCurAnimaFramsIndex, mStartIndex, mEndIndex, mAnimaIndex, mSprites.Count, int.MaxValue);
        if (outcome == FrameStepper.Outcome.Idle)
        {
            return;
        }

        if (outcome == FrameStepper.Outcome.Finished)
        {
            Show(mEndIndex[mAnimaIndex]);
            if (bHide)
            {
                gameObject.SetActive(false);
            }
        }

        if (mActive)
        {
            Show(mCurAnimaFramsIndex);
        }
    }

    private void InitAnima()
    {
        FrameStepper.AddSegments(mAnimaFrames, mStartIndex, mEndIndex);
    }

    private void Show(int index)
    {
        if (mImage != null && index >= 0 && index < mSprites.Count)
        {
            mImage.sprite = mSprites[index];
        }
    }
}

/// <summary>Flip-book animation over sprites of the built-in resources on the object's image, resized to each frame.</summary>
public sealed class UIImageAnimation : Behaviour
{
    /// <summary>Frames per second.</summary>
    public int mFPS = 5;

    /// <summary>Resource folder of the frames.</summary>
    public string mPath = string.Empty;

    /// <summary>Loop the segment.</summary>
    public bool mLoop = true;

    /// <summary>Resize the image to each frame.</summary>
    public bool mSnap = true;

    /// <summary>How many of the frame counts make segments.</summary>
    public int mAnimaCout;

    /// <summary>Frames per segment.</summary>
    public int[] mAnimaFrames = [];

    /// <summary>The image.</summary>
    public Image? mImage;

    /// <summary>Playing.</summary>
    public bool mActive = true;

    /// <summary>The sorted frames.</summary>
    public List<Sprite> mSpriteList = [];

    /// <summary>Current segment.</summary>
    public int mAnimaIndex;

    /// <summary>Current frame.</summary>
    public int mCurAnimaFramsIndex;

    /// <summary>First frame of each segment.</summary>
    public List<int> mStartIndex = [];

    /// <summary>Last frame of each segment.</summary>
    public List<int> mEndIndex = [];

    /// <summary>Time since the last step.</summary>
    public float mDelta;

    /// <summary>Switches the segment, keeping the current frame.</summary>
    public void Play(int animaIndex) => mAnimaIndex = animaIndex;

    /// <summary>Does nothing.</summary>
    public void Rewind()
    {
    }

    /// <summary>Loads every sprite under <see cref="mPath"/>, sorted by name.</summary>
    public void RebuildSpriteList()
    {
        mSpriteList.Clear();
        mSpriteList.AddRange(BuiltinResources.LoadAll<Sprite>(mPath));
        mSpriteList.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        mImage = GetComponent<Image>();
        int sum = 0;
        for (int i = 0; i < Math.Min(mAnimaCout, mAnimaFrames.Length); i++)
        {
            mStartIndex.Add(sum);
            mEndIndex.Add(sum + mAnimaFrames[i] - 1);
            sum += mAnimaFrames[i];
        }

        RebuildSpriteList();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!mActive || mSpriteList.Count <= 1 || mFPS <= 0 || mAnimaIndex >= mEndIndex.Count)
        {
            return;
        }

        float step = 1f / mFPS;
        mDelta += Time.deltaTime;
        if (mDelta <= step)
        {
            return;
        }

        mDelta -= step;
        mCurAnimaFramsIndex++;
        if (mCurAnimaFramsIndex >= mEndIndex[mAnimaIndex])
        {
            mCurAnimaFramsIndex = mStartIndex[mAnimaIndex];
            mActive = mLoop;
            if (!mActive)
            {
                return;
            }
        }

        if (mImage != null && mCurAnimaFramsIndex < mSpriteList.Count)
        {
            mImage.sprite = mSpriteList[mCurAnimaFramsIndex];
            if (mSnap)
            {
                mImage.SetNativeSize();
            }
        }
    }
}
