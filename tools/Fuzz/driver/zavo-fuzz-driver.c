// libFuzzer driver for the managed fuzz targets.
//
// libFuzzer runs in this process; the target runs in one long-lived .NET child started here. Each
// input goes to the child through shared memory: the segment holds the 64 KiB edge map that the
// instrumented assemblies write into, followed by the input bytes. The control pipe carries the
// input's length (int32) to the child, the status pipe carries the child's verdict back (int32:
// 0 for a normal return, anything else for an exception that escaped the target). After every run
// the edge map is copied into libFuzzer's extra counters, which turns .NET edges into features.
//
// Environment: ZAVO_FUZZ_COMMAND is the child's program, ZAVO_FUZZ_ARGS its arguments separated by
// the unit separator (0x1f). The child gets the segment id and the pipe descriptors in
// __LIBFUZZER_SHM_ID, __LIBFUZZER_CONTROL_PIPE_ID and __LIBFUZZER_STATUS_PIPE_ID.

#define _GNU_SOURCE
#include <errno.h>
#include <signal.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/prctl.h>
#include <sys/shm.h>
#include <sys/types.h>
#include <sys/wait.h>
#include <unistd.h>

#define MAP_SIZE (1 << 16)
#define MAX_INPUT (4 << 20)
#define MAX_ARGS 64

// libFuzzer collects this section as extra coverage counters after each run.
__attribute__((used, section("__libfuzzer_extra_counters"))) static uint8_t extra_counters[MAP_SIZE];

static uint8_t *shared;
static int control_fd = -1;
static int status_fd = -1;
static pid_t child = -1;
static uint8_t edges_seen[MAP_SIZE];
static unsigned long edges_total;

static void fail(const char *what)
{
    fprintf(stderr, "zavo-fuzz-driver: %s: %s\n", what, strerror(errno));
    exit(1);
}

// Moves exactly length bytes through a pipe in either direction; -1 when the other side is gone.
static int transfer_all(int fd, uint8_t *p, size_t length, int writing)
{
    while (length > 0) {
        ssize_t n = writing ? write(fd, p, length) : read(fd, p, length);
        if (n < 0 && errno == EINTR) {
            continue;
        }
        if (n <= 0) {
            return -1;
        }
        p += n;
        length -= (size_t)n;
    }
    return 0;
}

static void report_edges(void)
{
    fprintf(stderr, "zavo-fuzz-driver: .NET edges covered: %lu of %d\n", edges_total, MAP_SIZE);
}

static void stop_child(void)
{
    if (child > 0) {
        kill(child, SIGKILL);
        waitpid(child, NULL, 0);
        child = -1;
    }
}

static void at_exit(void)
{
    report_edges();
    stop_child();
}

// The child vanished or broke the protocol: a stack overflow or a fatal runtime error ends the process
// without an exception the target could report. Treated as a crash of the current input.
static void child_died(void)
{
    int status = 0;
    if (child > 0 && waitpid(child, &status, 0) == child) {
        if (WIFSIGNALED(status)) {
            fprintf(stderr, "zavo-fuzz-driver: the target process died of signal %d\n", WTERMSIG(status));
        } else {
            fprintf(stderr, "zavo-fuzz-driver: the target process exited with %d\n", WEXITSTATUS(status));
        }
        child = -1;
    }
    report_edges();
    abort();
}

static void start_child(void)
{
    const char *command = getenv("ZAVO_FUZZ_COMMAND");
    const char *joined = getenv("ZAVO_FUZZ_ARGS");
    if (command == NULL || joined == NULL) {
        fprintf(stderr, "zavo-fuzz-driver: ZAVO_FUZZ_COMMAND and ZAVO_FUZZ_ARGS must be set\n");
        exit(1);
    }

    char *args_copy = strdup(joined);
    char *argv[MAX_ARGS + 2];
    int argc = 0;
    argv[argc++] = (char *)command;
    for (char *save = NULL, *arg = strtok_r(args_copy, "\x1f", &save); arg != NULL; arg = strtok_r(NULL, "\x1f", &save)) {
        if (argc > MAX_ARGS) {
            fprintf(stderr, "zavo-fuzz-driver: too many arguments\n");
            exit(1);
        }
        argv[argc++] = arg;
    }
    argv[argc] = NULL;

    int shm_id = shmget(IPC_PRIVATE, MAP_SIZE + MAX_INPUT, IPC_CREAT | IPC_EXCL | 0600);
    if (shm_id < 0) {
        fail("shmget");
    }
    shared = shmat(shm_id, NULL, 0);
    if (shared == (void *)-1) {
        fail("shmat");
    }

    int control[2], status[2];
    if (pipe(control) != 0 || pipe(status) != 0) {
        fail("pipe");
    }

    char shm_text[16], control_text[16], status_text[16];
    snprintf(shm_text, sizeof shm_text, "%d", shm_id);
    snprintf(control_text, sizeof control_text, "%d", control[0]);
    snprintf(status_text, sizeof status_text, "%d", status[1]);

    child = fork();
    if (child < 0) {
        fail("fork");
    }
    if (child == 0) {
        // The child must not outlive the driver, whichever way the driver ends.
        prctl(PR_SET_PDEATHSIG, SIGKILL);
        close(control[1]);
        close(status[0]);
        setenv("__LIBFUZZER_SHM_ID", shm_text, 1);
        setenv("__LIBFUZZER_CONTROL_PIPE_ID", control_text, 1);
        setenv("__LIBFUZZER_STATUS_PIPE_ID", status_text, 1);
        execvp(command, argv);
        fprintf(stderr, "zavo-fuzz-driver: cannot start %s: %s\n", command, strerror(errno));
        _exit(127);
    }

    close(control[0]);
    close(status[1]);
    control_fd = control[1];
    status_fd = status[0];
    signal(SIGPIPE, SIG_IGN);
    atexit(at_exit);

    // The child answers once it has attached the segment and set up its tracing.
    int32_t ready;
    if (transfer_all(status_fd, (uint8_t *)&ready, sizeof ready, 0) != 0) {
        fprintf(stderr, "zavo-fuzz-driver: the target process did not start\n");
        child_died();
    }

    // Both sides are attached: the segment goes away with the last of them.
    shmctl(shm_id, IPC_RMID, NULL);
    free(args_copy);
}

int LLVMFuzzerInitialize(int *argc, char ***argv)
{
    (void)argc;
    (void)argv;
    start_child();
    return 0;
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size)
{
    if (size > MAX_INPUT) {
        size = MAX_INPUT;
    }

    memset(shared, 0, MAP_SIZE);
    memcpy(shared + MAP_SIZE, data, size);
    int32_t length = (int32_t)size;
    if (transfer_all(control_fd, (uint8_t *)&length, sizeof length, 1) != 0) {
        child_died();
    }

    int32_t verdict;
    if (transfer_all(status_fd, (uint8_t *)&verdict, sizeof verdict, 0) != 0) {
        child_died();
    }

    memcpy(extra_counters, shared, MAP_SIZE);
    for (size_t i = 0; i < MAP_SIZE; i++) {
        if (shared[i] != 0 && edges_seen[i] == 0) {
            edges_seen[i] = 1;
            edges_total++;
        }
    }

    if (verdict != 0) {
        fprintf(stderr, "zavo-fuzz-driver: the target raised an unexpected exception (printed above)\n");
        report_edges();
        abort();
    }
    return 0;
}
