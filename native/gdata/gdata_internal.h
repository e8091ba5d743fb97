/* Shared between the module's files; not exported. */
#ifndef GDATA_INTERNAL_H
#define GDATA_INTERNAL_H

#include <stddef.h>
#include <stdint.h>

enum gd_kind {
    GD_U16 = 1,
    GD_U32 = 2,
    GD_S32 = 3,
    GD_U64 = 4,
    GD_S64 = 5,
    GD_BOOL = 6,
    GD_STRING = 7,   /* row slot: u32 offset from the row start (0 = no text), u32 length */
    GD_REPEATED = 8, /* row slot: u32 offset from the row start (0 = none) of {u16 count, u16 size, elements} */
};

/* Heap offset that marks a missing text or repeated block in the config format. */
#define GD_NONE 0xFFFFFFFFu

typedef struct gd_field {
    char *name;
    uint8_t kind;
    uint32_t offset;
} gd_field;

typedef struct gd_chunk {
    unsigned char *memory;
    struct gd_chunk *next;
} gd_chunk;

typedef struct gd_table {
    char *name;
    uint16_t field_count;
    gd_field *fields;
    uint32_t row_size;
    uint32_t row_count;
    const unsigned char **rows;
    const unsigned char **matches; /* result buffer of GetDataPtrs_*, row_count entries */
    uint32_t repeated_count;
    uint32_t *repeated_offsets;    /* row offsets of the repeated fields, in declaration order */
    gd_chunk *chunks;
    struct gd_table *next;
} gd_table;

/* Every row is preceded by this header, so that a row pointer leads back to its table. */
typedef struct gd_row_header {
    gd_table *table;
} gd_row_header;

/* Counts the tables freed so far. A reader that lets other code run in between (a Lua
 * allocation may run finalizers, which may call back into the module) compares it before it
 * touches a row or field again. */
extern uint32_t gd_generation;

size_t gd_kind_size(uint8_t kind);
gd_table *gd_find_table(const char *name);
gd_table *gd_require_table(const char *name);
const gd_field *gd_find_field(const gd_table *table, const char *name);
void gd_parse(const char *config_name, int merged, const unsigned char *data, int32_t len);
void gd_release_all(void);
void gd_log(const char *format, ...) __attribute__((format(printf, 1, 2)));

#endif
