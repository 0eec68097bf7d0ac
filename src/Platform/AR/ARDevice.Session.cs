using Careloom.Platform.Logging;
using Careloom.Platform.Routines;

namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    private readonly List<ARSession> sessions = [];
    private ARDeviceProfile profile;
    private ARSessionState state;
    private TrackingState trackingQuality = TrackingState.Tracking;
    private bool availabilityKnown;
    private bool holdChecks;
    private bool installDeclined;
    private AsyncOperation? pendingCheck;
    private AsyncOperation? pendingInstall;
    private double checkDoneAt;
    private double installDoneAt;
    private double trackingFrom;

    /// <summary>
    /// Which device this stands for. Changing it forgets what the last availability check found and every plane,
    /// as a different phone would; a running session checks again.
    /// </summary>
    public ARDeviceProfile Profile
    {
        get => profile;
        set
        {
            if (profile == value)
                return;
            profile = value;
            availabilityKnown = false;
            installDeclined = false;
            RemoveAllPlanes();
            if (pendingInstall is not null)
            {
                var install = pendingInstall;
                pendingInstall = null;
                install.Complete();
            }
            if (HasRunningSession)
                RequestAvailability();
            else if (pendingCheck is null)
                SetState(ARSessionState.None);
        }
    }

    /// <summary>The session's state now.</summary>
    public ARSessionState SessionState => state;

    /// <summary>What the session reports: none unless a session runs; the quality of <see cref="TrackingQuality"/> once it has started.</summary>
    public TrackingState TrackingState { get; private set; }

    /// <summary>
    /// How well the device could track now: the control for tracking loss. Anything but tracking puts a running
    /// session back to initializing until tracking returns; with none the camera stops following the pose.
    /// </summary>
    public TrackingState TrackingQuality
    {
        get => trackingQuality;
        set
        {
            var wasNone = trackingQuality == TrackingState.None;
            trackingQuality = value;
            if (wasNone && value != TrackingState.None)
                ApplyPose();
        }
    }

    /// <summary>What the simulated user answers when the AR services are offered for install.</summary>
    public ARInstallAnswer InstallAnswer { get; set; } = ARInstallAnswer.Accept;

    /// <summary>
    /// While set, availability checks do not complete (a device whose check hangs); clearing it lets a held check
    /// finish in the next frame.
    /// </summary>
    public bool HoldAvailabilityChecks
    {
        get => holdChecks;
        set => holdChecks = value;
    }

    private bool HasRunningSession
    {
        get
        {
            for (var i = 0; i < sessions.Count; i++)
            {
                if (sessions[i].IsActiveAndEnabled)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Starts an availability check, or returns the one that is running; a device whose availability is known
    /// answers with an operation that is already done. The state moves to checking availability while it runs.
    /// </summary>
    public AsyncOperation CheckAvailability()
    {
        if (availabilityKnown)
            return Done();
        RequestAvailability();
        return pendingCheck!;
    }

    /// <summary>Installs the AR services of a needs-install device; anything else answers with an operation that is already done.</summary>
    public AsyncOperation Install()
    {
        if (pendingInstall is not null)
            return pendingInstall;
        if (state != ARSessionState.NeedsInstall)
            return Done();
        BeginInstall();
        return pendingInstall!;
    }

    internal void OnSessionEnabled(ARSession session)
    {
        if (!sessions.Contains(session))
            sessions.Add(session);
        installDeclined = false;
        EnsureRoom();
        SetRoomVisible(true);
        if (!availabilityKnown)
            RequestAvailability();
        else
            StartSessionIfPossible();
    }

    // A paused session keeps reporting its last state, as the framework's does: no notification until it runs again.
    internal void OnSessionDisabled(ARSession session)
    {
        sessions.Remove(session);
        session.TrackingState = TrackingState.None;
        if (HasRunningSession)
            return;
        SetRoomVisible(false);
        TrackingState = TrackingState.None;
    }

    private static AsyncOperation Done()
    {
        var done = new AsyncOperation();
        done.Complete();
        return done;
    }

    private void RequestAvailability()
    {
        if (pendingCheck is not null)
            return;
        pendingCheck = new AsyncOperation();
        checkDoneAt = world.Time.UnscaledTime + AvailabilityCheckSeconds;
        if (holdChecks)
            Log.Warning("AR device: availability check started while checks are held; it completes only once they are released");
        SetState(ARSessionState.CheckingAvailability);
    }

    private void AdvanceSession(double now)
    {
        if (pendingCheck is not null && !holdChecks && now >= checkDoneAt)
        {
            var check = pendingCheck;
            pendingCheck = null;
            availabilityKnown = true;
            SetState(profile switch
            {
                ARDeviceProfile.Unsupported => ARSessionState.Unsupported,
                ARDeviceProfile.NeedsInstall => ARSessionState.NeedsInstall,
                _ => ARSessionState.Ready,
            });
            check.Complete();
            StartSessionIfPossible();
        }
        if (pendingInstall is not null && now >= installDoneAt)
            FinishInstall();
    }

    private void StartSessionIfPossible()
    {
        if (!availabilityKnown || !HasRunningSession)
            return;
        switch (state)
        {
            case ARSessionState.Ready or ARSessionState.SessionInitializing or ARSessionState.SessionTracking:
                trackingFrom = world.Time.UnscaledTime + SessionStartSeconds;
                SetState(ARSessionState.SessionInitializing);
                break;
            case ARSessionState.NeedsInstall when !installDeclined && AnySessionAttemptsUpdate():
                BeginInstall();
                break;
        }
    }

    private bool AnySessionAttemptsUpdate()
    {
        for (var i = 0; i < sessions.Count; i++)
        {
            if (sessions[i].IsActiveAndEnabled && sessions[i].AttemptUpdate)
                return true;
        }
        return false;
    }

    private void BeginInstall()
    {
        pendingInstall = new AsyncOperation();
        installDoneAt = world.Time.UnscaledTime + InstallSeconds;
        SetState(ARSessionState.Installing);
    }

    private void FinishInstall()
    {
        var install = pendingInstall!;
        pendingInstall = null;
        if (InstallAnswer == ARInstallAnswer.Accept)
        {
            // The services are on the phone now: from here on it is a supported device.
            profile = ARDeviceProfile.Supported;
            SetState(ARSessionState.Ready);
            install.Complete();
            StartSessionIfPossible();
            return;
        }
        installDeclined = true;
        Log.Warning("AR device: the user refused to install the AR services; the session stays in NeedsInstall until it is started again");
        SetState(ARSessionState.NeedsInstall);
        install.Complete();
    }

    private void UpdateTracking(double now)
    {
        if (!HasRunningSession)
            return;
        if (state == ARSessionState.SessionInitializing && trackingQuality == TrackingState.Tracking && now >= trackingFrom)
            SetState(ARSessionState.SessionTracking);
        else if (state == ARSessionState.SessionTracking && trackingQuality != TrackingState.Tracking)
            SetState(ARSessionState.SessionInitializing);
        var reported = state switch
        {
            ARSessionState.SessionTracking => TrackingState.Tracking,
            // Lost tracking reports its quality; a session that is still starting reports none.
            ARSessionState.SessionInitializing => trackingQuality == TrackingState.Tracking ? TrackingState.None : trackingQuality,
            _ => TrackingState.None,
        };
        TrackingState = reported;
        for (var i = 0; i < sessions.Count; i++)
            sessions[i].TrackingState = reported;
    }

    private void SetState(ARSessionState newState)
    {
        if (state == newState)
            return;
        state = newState;
        ARSession.RaiseStateChanged(new ARSessionStateChangedEventArgs(newState));
    }
}
